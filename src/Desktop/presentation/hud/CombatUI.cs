/*
 * Holds the state a battle HUD shows, as text, fractions and flags for a view to read; nothing is
 * drawn here. The constructor fixes what stays the same for the match from MatchInfo and builds
 * the buttons, then the setters push in money, health, round and reinforcement values as they
 * change. Refresh, called per rendered frame, updates the clock, the buttons and the queue covers.
 * The buttons hold a reference back to this object: their clicks go through Select, and their
 * Refresh reads Selected, CurrentMoney and Abandoned, so a change to those shows on a button only
 * after the next Refresh.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using game;

namespace Steelmarch.presentation.hud
{
    /// <summary>
    /// The HUD of real-time combat: both players' names, records, flags and headquarters health, the local
    /// player's coins, the reinforcement timer and next grant, the round, the battle clock, the deck's unit
    /// buttons and the two air-strike buttons, the queue of called units, messages and tap markers.
    /// "MyInfo" always shows the DOWN player and "OppInfo" the UP player.
    /// </summary>
    public sealed class CombatUI : ICombatUI, System.IDisposable
    {
        public const string AD_ZONE = "WinReward";
        public const int DECK_SLOTS = 8;
        public const float TIMED_MESSAGE_SECONDS = 2f;

        public static readonly (float R, float G, float B, float A) GREEN = (0f, 1f, 0f, 1f);
        public static readonly (float R, float G, float B, float A) RED = (1f, 0f, 0f, 1f);

        private readonly BattleHudContext _ctx;
        private readonly AdRequestFlow _ad;
        /// <summary>
        /// Read anew at each use, and separate from the simulation frame passed to Refresh.
        /// </summary>
        private readonly System.Func<double> _now;
        private UID _selected = UID.None;
        private int _curMoney;
        /// <summary>
        /// Goes from false to true once and never back, because the AdMovieFlag setter ignores
        /// writes after that. The advert flow gets it as a callback and so sees the current value.
        /// </summary>
        private bool _adMovieFlag;
        private WinPopup? _winPopup;
        private readonly List<UnitQueueItem> _queue = new List<UnitQueueItem>();
        private readonly List<CombatUnitButton> _unitButtons = new List<CombatUnitButton>();
        private readonly List<CombatSkillButton> _skillButtons = new List<CombatSkillButton>();
        private readonly List<TapCursor> _cursors = new List<TapCursor>();
        /// <summary>
        /// Negative infinity keeps TimedMessageVisible false until the first timed message,
        /// wherever the clock starts.
        /// </summary>
        private double _timedUntil = double.NegativeInfinity;

        /// <param name="now">Seconds of the HUD's clock (queue covers, timed messages, tap markers).</param>
        /// <param name="skills">The mode's skill budgets by kind, so the buttons show the uses the mode grants.</param>
        public CombatUI(BattleHudContext ctx, System.Func<double> now, System.Func<UID, SkillBudget?>? skills = null)
        {
            _ctx = ctx;
            _now = now;
            _ad = new AdRequestFlow(ctx.Ads, AD_ZONE, () => _adMovieFlag, () => NoAdPopupVisible = true, EndAdMovie);

            PlayerInfo down = MatchInfo.Down;
            PlayerInfo up = MatchInfo.Up;
            MyName = down._name;
            OppName = up._name;
            SIDE mine = MatchInfo._mySide;
            // Green marks the local player's side and red the other. The My and Opp names stay
            // tied to DOWN and UP, so a local UP player has a red MyHPColour and a green
            // OppHPColour.
            MyHPColour = mine == SIDE.DOWN ? GREEN : RED;
            OppHPColour = mine == SIDE.UP ? GREEN : RED;
            MyFlag = Flag(down._nation);
            OppFlag = Flag(up._nation);
            MyRecord = Record(down);
            OppRecord = Record(up);

            List<UnitInfo> deck = MatchInfo.Me._unitInfos;
            // Units beyond the eighth get no button; a shorter deck gives fewer buttons. The slot
            // number is the deck index, counted from 0.
            for (int i = 0; i < deck.Count && i < DECK_SLOTS; i++)
                _unitButtons.Add(new CombatUnitButton(this, i, deck[i].uid));
            // The kind-to-button table is static and outlives a battle. It must be emptied before
            // the loop, since each new skill button enters itself there; clearing later would lose
            // the new ones and not clearing would leave kinds of the last battle findable.
            CombatSkillButton.Clear();
            for (int i = 1; i <= 2; i++)
            {
                UID kind = CombatSkillButton.SkillKind(MatchInfo.Me._nation, i);
                // A nation may lack a strike, so the list can hold fewer than two buttons. A
                // button keeps its number, so take it from _index and not from the list position.
                if (kind != UID.None)
                    _skillButtons.Add(new CombatSkillButton(this, i, kind, skills));
            }

            // Uses the local side because SetMoney drops the values of the other one.
            SetMoney(mine, 0);
            SetReinforcement(1, 0);
        }

        public string MyName { get; }
        public string OppName { get; }
        public string MyRecord { get; }
        public string OppRecord { get; }
        /// <summary>Flag picture names; null for a side without a nation.</summary>
        public string? MyFlag { get; }
        public string? OppFlag { get; }
        public (float R, float G, float B, float A) MyHPColour { get; }
        public (float R, float G, float B, float A) OppHPColour { get; }

        public float MyHP { get; private set; } = 1f;
        public float OppHP { get; private set; } = 1f;

        public string Message { get; private set; } = "";
        public bool MessageVisible { get; private set; }
        public string TimedMessage { get; private set; } = "";
        /// <summary>
        /// Worked out at each read, so no call is needed to hide the message; TimedMessage keeps
        /// its old text after the time is up.
        /// </summary>
        public bool TimedMessageVisible => _now() < _timedUntil;
        public string EndMessage { get; private set; } = "";
        public bool EndVisible { get; private set; }
        public bool NoAdPopupVisible { get; set; }

        /// <summary>The no-advert notice's OK.</summary>
        public void CloseNoAdPopup() => NoAdPopupVisible = false;

        public string CoinText { get; private set; } = "0";
        /// <summary>"TopInfo/Circle" fill.</summary>
        public float Circle { get; private set; }
        /// <summary>"TopInfo/Sec".</summary>
        public string Sec { get; private set; } = "";
        /// <summary>"TopInfo/Time".</summary>
        public string Time { get; private set; } = "0:00";
        /// <summary>"TopInfo/NextInfo".</summary>
        public string NextInfo { get; private set; } = "";
        /// <summary>"Bottom/RoundInfo".</summary>
        public string RoundInfo { get; private set; } = "";

        public UID Selected => _selected;
        public int CurrentMoney => _curMoney;
        public IReadOnlyList<UnitQueueItem> Queue => _queue;
        public IReadOnlyList<CombatUnitButton> UnitButtons => _unitButtons;
        public IReadOnlyList<CombatSkillButton> SkillButtons => _skillButtons;
        public IReadOnlyList<TapCursor> Cursors => _cursors;

        /// <summary>Every kind this HUD can show a picture of (the deck's, then the air strikes'), each once.</summary>
        public List<UID> PictureKinds()
        {
            var kinds = new List<UID>();
            foreach (CombatUnitButton b in _unitButtons)
            {
                // An empty deck slot has no picture, and a kind held in two slots is listed at its
                // first place only.
                if (b._uid != UID.None && !kinds.Contains(b._uid))
                    kinds.Add(b._uid);
            }
            foreach (CombatSkillButton s in _skillButtons)
            {
                if (!kinds.Contains(s._uid))
                    kinds.Add(s._uid);
            }
            return kinds;
        }

        public WinPopup? WinPopup
        {
            get => _winPopup;
            set => _winPopup = value;
        }

        public bool AdMovieFlag
        {
            get => _adMovieFlag;
            set
            {
                // Only the first true gets through; a later false is ignored.
                if (!_adMovieFlag)
                    _adMovieFlag = value;
            }
        }

        public static string? Flag(NATION nation) => nation switch
        {
            NATION.USA => "USFlag",
            NATION.GER => "GermanFlag",
            NATION.SOV => "SovietFlag",
            _ => null,
        };

        /// <summary>
        /// A player's record as the language writes one ("Wins 3 · Losses 1 · Draws 2", "3勝 1敗 2分"); without that
        /// row (or with a broken one) the counts and the short words, "3 win 1 loss 2 draw".
        /// </summary>
        public static string Record(PlayerInfo p)
        {
            if (Lang.Has(LangKeys.RECORD))
            {
                try
                {
                    // The row receives wins, losses and draws as {0}, {1} and {2}. A row that asks
                    // for {3} or has an unclosed brace throws FormatException, which is logged
                    // before the plain wording below is used.
                    return string.Format(CultureInfo.InvariantCulture, Lang.Get(LangKeys.RECORD), p._win, p._loss, p._draw);
                }
                catch (System.FormatException)
                {
                    d2.Log.Error("the language table's record row is not a format of three numbers");
                }
            }
            return string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3} {4} {5}",
                p._win, Lang.Get(LangKeys.WIN), p._loss, Lang.Get(LangKeys.LOSS), p._draw, Lang.Get(LangKeys.DRAW_RECORD));
        }

        /// <summary>Only a match against the computer can be paused; an online one runs on both machines at once.</summary>
        public bool CanPause => MatchInfo._gameMode == GAME_MODE.COMBAT_PVE;

        public bool Paused { get; private set; }

        public void GameStop()
        {
            // The Paused test makes a repeated call harmless. GameContinue needs no CanPause test,
            // as Paused becomes true only here.
            if (!CanPause || Paused)
                return;
            Paused = true;
            _ctx.SetTimeScale(0f);
        }

        public void GameContinue()
        {
            if (!Paused)
                return;
            Paused = false;
            // Sets the scale to 1 outright; the scale in force before the pause is not remembered.
            _ctx.SetTimeScale(1f);
        }

        public void ShowMessage(string text)
        {
            Message = text;
            MessageVisible = true;
        }

        public void HideMessage() => MessageVisible = false;

        public void ShowTimedMessage(string text)
        {
            TimedMessage = text;
            // A second message replaces the first and starts a full two seconds of its own: shown
            // at 10.0 and again at 11.5, the text stays until 13.5.
            _timedUntil = _now() + TIMED_MESSAGE_SECONDS;
        }

        public void End(string messageKey)
        {
            EndMessage = Lang.Get(messageKey);
            EndVisible = true;
        }

        public void SetMoney(SIDE side, int money)
        {
            // The mode may report both sides' money; only the local player's is kept, and
            // CurrentMoney decides which unit buttons can be pressed.
            if (side != MatchInfo._mySide)
                return;
            _curMoney = money;
            CoinText = money.ToString("#,##0", CultureInfo.InvariantCulture);
        }

        public void SetReinforcement(int totalFrame, int remainFrame)
        {
            // The cast comes before the division, as whole numbers would give 0 for every part
            // below the total. A total of 0 or less gives an empty circle. With 750 and 250,
            // Circle is about 0.33 and Sec is 30 - 10 = "20".
            Circle = totalFrame > 0 ? (float)remainFrame / totalFrame : 0f;
            Sec = (30 - remainFrame / 25).ToString(CultureInfo.InvariantCulture);
        }

        public void SetHP(SIDE side, int totalHP, int hp)
        {
            // Health below zero or above the total is held to the ends of the bar, and a total of
            // 0 or less gives an empty bar. For example, 30 of 40 gives 0.75.
            float fill = totalHP > 0 ? System.Math.Clamp((float)hp / totalHP, 0f, 1f) : 0f;
            if (side == SIDE.DOWN)
                MyHP = fill;
            else if (side == SIDE.UP)
                OppHP = fill;
        }

        public void SetNextGoldInfo(int gold)
        {
            // Shares NextInfo with the two setters below, so the last call wins. Gold of 1500 is
            // written "1,500" whatever the system's culture.
            NextInfo = string.Format(CultureInfo.InvariantCulture, "{0} : {1} {2}",
                Lang.Get(LangKeys.NEXT), gold.ToString("#,##0", CultureInfo.InvariantCulture), Lang.Get(LangKeys.GOLD));
        }

        public void SetNextFinishedInfo() => NextInfo = Lang.Get(LangKeys.FINISHED);

        public void SetNextInfo(string text) => NextInfo = text;

        public void SetRoundInfo(int cur, int total)
        {
            RoundInfo = Lang.Get(LangKeys.ROUND) + string.Format(CultureInfo.InvariantCulture, " {0}/{1}", cur, total);
        }

        public void EnqueueUnit(UID uid)
        {
            // The entry carries its start time, from which Refresh moves its cover on.
            _queue.Add(new UnitQueueItem(uid, _now()));
            d2.Log.Info("called " + uid.ToString() + " at frame " + _ctx.Frame().ToString(CultureInfo.InvariantCulture));
        }

        public void DequeueUnit(UID uid)
        {
            // Removes the oldest entry without comparing uid, so units must leave in the order
            // they were called. An empty queue is left alone.
            if (_queue.Count > 0)
                _queue.RemoveAt(0);
        }

        public void ShowCursor(Vector2 screenPos)
        {
            double now = _now();
            for (int i = 0; i < _cursors.Count; i++)
            {
                // Takes over the slot of a marker that has run out, so the list grows no longer
                // than the largest number of markers visible at once.
                if (!_cursors[i].Visible(now))
                {
                    _cursors[i] = new TapCursor(screenPos, now);
                    return;
                }
            }
            _cursors.Add(new TapCursor(screenPos, now));
        }

        public void Select(UID uid)
        {
            // Guards the clicks of unit and skill buttons alike; skill buttons have no check of
            // their own.
            if (!Abandoned)
                _selected = uid;
        }

        /// <summary>The match was given up: no button takes an order any more and the way out is offered.</summary>
        public bool Abandoned { get; private set; }

        public void ShowAbandoned(string text)
        {
            ShowMessage(text);
            Abandoned = true;
            // Set directly, because Select refuses changes once Abandoned is true. Nothing sets
            // Abandoned back, so the selection stays None.
            _selected = UID.None;
        }

        /// <summary>The battle clock of a simulation frame: minutes and seconds, "1:01" at frame 1530.</summary>
        public static string FormatTime(int frame)
        {
            // The clock runs at 25 frames a second, 1500 a minute, and part seconds are dropped:
            // frame 1499 gives 59 seconds and "0:59". Minutes are not capped or turned into hours.
            int minutes = frame / 1500;
            int seconds = frame / 25 - 60 * minutes;
            return minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
        }

        /// <summary>Once per rendered frame: the clock, the buttons, the queue covers.</summary>
        public void Refresh(int frame)
        {
            Time = FormatTime(frame);
            foreach (CombatUnitButton b in _unitButtons)
                b.Refresh();
            foreach (CombatSkillButton b in _skillButtons)
                b.Refresh(frame);
            // Read once so that all queue covers are measured at the same instant.
            double now = _now();
            foreach (UnitQueueItem q in _queue)
                q.Refresh(now);
        }

        public void BackToCombatDeck() => _ctx.LoadScene(BattleScenes.COMBAT_DECK);

        public void BackToHome() => _ctx.LoadScene(BattleScenes.HOME);

        public void ViewAdMovie() => _ad.Request();

        public void EndAdMovie()
        {
            // The flag is set before the gems are added and the popup told, so code run by the
            // popup already sees the advert as watched. Without a popup the gems are still
            // granted.
            AdMovieFlag = true;
            GameData.AddGem(GemTable.COMBAT_AD_GEM);
            d2.Log.Info("advert reward: " + GemTable.COMBAT_AD_GEM + " gems, " + GameData.GetGem() + " in all");
            _winPopup?.EndAdMovie();
        }

        public void Dispose() => _ad.Dispose();
    }
}
