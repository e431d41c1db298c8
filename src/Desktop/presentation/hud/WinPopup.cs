/*
 * Holds the state of one battle's result, which WinPopupView reads each frame to decide what to
 * draw. Open fixes the mode and winner, sets the visibility flags and texts, adds the gems to
 * GameData, and then hands this object to whichever HUD was supplied. EndAdMovie comes later and
 * rewrites the texts from values Open stored, so it relies on Open having run. Nothing here draws
 * or handles input.
 */
using System.Globalization;
using game;

namespace Steelmarch.presentation.hud
{
    /// <summary>
    /// The result popup: pays the battle's gems when it opens, offers the rewarded advert for more, sends the
    /// end event of a real-time combat, and shows the buttons that fit the mode.
    /// </summary>
    public sealed class WinPopup : IResultPopup
    {
        private readonly BattleHudContext _ctx;
        private readonly GameUI? _gameUI;
        private readonly CombatUI? _combatUI;
        private GAME_MODE _mode;
        private SIDE _winSide;
        /// <summary>
        /// Both level amounts are kept from Open so that EndAdMovie can rebuild the sum; in other
        /// modes they stay 0.
        /// </summary>
        private int _levelGem;
        private int _levelAdGem;

        public WinPopup(BattleHudContext ctx, GameUI? gameUI, CombatUI? combatUI)
        {
            _ctx = ctx;
            _gameUI = gameUI;
            _combatUI = combatUI;
        }

        public bool Visible { get; private set; }

        /// <summary>
        /// The flags start true, and the combat modes rely on that: Open leaves this one,
        /// CameraToggleVisible and NextVisible untouched for them.
        /// </summary>
        public bool ButtonExitVisible { get; private set; } = true;

        public bool CameraToggleVisible { get; private set; } = true;

        public bool NextVisible { get; private set; } = true;

        public bool RewardInfoVisible { get; private set; } = true;

        public bool AdInfoVisible { get; private set; } = true;

        public bool AdInfo2Visible { get; private set; } = true;

        /// <summary>"RewardInfo/Gem".</summary>
        public string RewardGem
        {
            get => _rewardGem;
            private set
            {
                // Dropping the cached line makes RewardLine rebuild on its next read; without this
                // the popup would go on showing the old amount after the advert.
                _rewardGem = value;
                _rewardLine = null;
            }
        }

        private string _rewardGem = "";
        private string? _rewardLine;

        /// <summary>The reward line as drawn ("Gems  +N"), made once per reward rather than every frame.</summary>
        public string RewardLine => _rewardLine ??= Lang.Get(LangKeys.GEMS) + "  +" + RewardGem;

        /// <summary>"AdInfo/AdMovieButton/Gem".</summary>
        public string AdGem { get; private set; } = "";

        public bool AdButtonInteractable { get; private set; } = true;

        public SIDE WinSide => _winSide;

        public GAME_MODE Mode => _mode;

        /// <summary>Gems paid when the popup opened.</summary>
        public int PaidGems { get; private set; }

        public void Open(SIDE winSide)
        {
            // Visible is never set back to false, so a repeated call stops here and one instance
            // cannot pay the gems or send the combat's end event twice.
            if (Visible)
                return;
            Visible = true;
            _winSide = winSide;
            // The mode is copied so that EndAdMovie uses the one the battle ended in, even if
            // MatchInfo changes afterwards.
            _mode = MatchInfo._gameMode;
            bool won = MatchInfo.PlayerWon(winSide);
            switch (_mode)
            {
                case GAME_MODE.LEVEL:
                    ButtonExitVisible = false;
                    CameraToggleVisible = false;
                    NextVisible = won;
                    RewardInfoVisible = true;
                    AdInfoVisible = true;
                    AdInfo2Visible = false;
                    _levelGem = GemTable.GetLevelWin(winSide);
                    _levelAdGem = GemTable.GetLevelWinAds(winSide);
                    RewardGem = Number(_levelGem);
                    AdGem = "+ " + Number(_levelAdGem);
                    Pay(_levelGem);
                    break;
                case GAME_MODE.COMBAT_PVE:
                case GAME_MODE.COMBAT_PVP:
                    bool online = _mode == GAME_MODE.COMBAT_PVP;
                    RewardInfoVisible = true;
                    AdInfoVisible = true;
                    AdInfo2Visible = false;
                    int g = online ? GemTable.GetPvPBattle(won) : GemTable.GetPvEBattle(won);
                    RewardGem = Number(g);
                    AdGem = "+ " + Number(GemTable.COMBAT_AD_GEM);
                    Pay(g);
                    BattleEvents.CombatEnd(_ctx, online, won);
                    break;
                default:
                    // With the reward and advert hidden, the view picks the compact popup unless
                    // its no-advert line is showing. Nothing is paid, so PaidGems stays 0.
                    ButtonExitVisible = false;
                    CameraToggleVisible = false;
                    NextVisible = false;
                    RewardInfoVisible = false;
                    AdInfoVisible = false;
                    AdInfo2Visible = false;
                    break;
            }
            if (_gameUI != null)
                _gameUI.WinPopup = this;
            if (_combatUI != null)
                _combatUI.WinPopup = this;
        }

        private void Pay(int gems)
        {
            // The amount is recorded even when it is 0; only the call to GameData is skipped then.
            PaidGems = gems;
            if (gems != 0)
                GameData.AddGem(gems);
        }

        /// <summary>The advert was watched: the button is spent and the reward shows both parts.</summary>
        public void EndAdMovie()
        {
            // Only the button and texts change here; PaidGems and the gem balance do not. With 10
            // level gems and 20 for the advert, RewardGem goes from "10" to "10 + 20". A level
            // rebuilds the text from its stored amounts, while a combat appends to the current
            // one, so a second call there would add the advert part again.
            AdButtonInteractable = false;
            AdGem = Lang.Get(LangKeys.DONE);
            if (_mode == GAME_MODE.LEVEL)
                RewardGem = Number(_levelGem) + " + " + Number(_levelAdGem);
            else if (_mode == GAME_MODE.COMBAT_PVE || _mode == GAME_MODE.COMBAT_PVP)
                RewardGem += " + " + Number(GemTable.COMBAT_AD_GEM);
        }

        private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
    }
}
