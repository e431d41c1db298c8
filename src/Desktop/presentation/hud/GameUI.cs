using game;

namespace Steelmarch.presentation.hud
{
    /// <summary>
    /// The HUD of campaign, custom and tactics battles: the intro and battle message, the score board of living
    /// units with both nations' pictures, the end message, pause, and where each button of the battle and of the
    /// result popup leads.
    /// </summary>
    public sealed class GameUI : IGameUI, System.IDisposable
    {
        public const string AD_ZONE = "WinReward";

        private readonly BattleHudContext _ctx;
        private readonly AdRequestFlow _ad;
        private bool _adMovieFlag;
        private WinPopup? _winPopup;
        private NATION _downNation;
        private NATION _upNation;

        public GameUI(BattleHudContext ctx)
        {
            _ctx = ctx;
            _ad = new AdRequestFlow(ctx.Ads, AD_ZONE, () => _adMovieFlag, () => NoAdPopupVisible = true, EndAdMovie);
        }

        public string Message { get; private set; } = "";

        public bool MessageVisible { get; private set; }

        public string DownScore { get; private set; } = "0";

        public string UpScore { get; private set; } = "0";

        /// <summary>Picture names of the score board, for example "GER_DOWN" and "NONE_UP".</summary>
        public string DownImage { get; private set; } = "NONE_DOWN";

        public string UpImage { get; private set; } = "NONE_UP";

        public string EndMessage { get; private set; } = "";

        public bool EndVisible { get; private set; }

        public bool NoAdPopupVisible { get; set; }

        /// <summary>The no-advert notice's OK.</summary>
        public void CloseNoAdPopup() => NoAdPopupVisible = false;

        public bool Paused { get; private set; }

        public NATION DownNation => _downNation;

        public NATION UpNation => _upNation;

        public WinPopup? WinPopup
        {
            get => _winPopup;
            set => _winPopup = value;
        }

        /// <summary>The result screen's advert was watched; once set it stays set.</summary>
        public bool AdMovieFlag
        {
            get => _adMovieFlag;
            set
            {
                if (!_adMovieFlag)
                    _adMovieFlag = value;
            }
        }

        /// <summary>
        /// The score board's nations. A side's picture shows the nation of the army that fights (a campaign's
        /// solution army of another nation than the player's is still the player's army, under its own flag).
        /// </summary>
        public void SetNation(NATION downNation, NATION upNation)
        {
            downNation = FightingNation(MatchInfo.Down._unitInfos, downNation);
            upNation = FightingNation(MatchInfo.Up._unitInfos, upNation);
            _downNation = downNation;
            _upNation = upNation;
            DownImage = downNation.ToString() + "_DOWN";
            UpImage = upNation.ToString() + "_UP";
        }

        /// <summary>The nation most of an army's units belong to; <paramref name="given"/> for an empty army or a tie.</summary>
        public static NATION FightingNation(System.Collections.Generic.IReadOnlyList<UnitInfo>? army, NATION given)
        {
            if (army == null || army.Count == 0)
                return given;
            int usa = 0, ger = 0, sov = 0;
            foreach (UnitInfo u in army)
            {
                string name = u.uid.ToString();
                if (name.StartsWith("U_", System.StringComparison.Ordinal)) usa++;
                else if (name.StartsWith("G_", System.StringComparison.Ordinal)) ger++;
                else if (name.StartsWith("S_", System.StringComparison.Ordinal)) sov++;
            }
            int best = System.Math.Max(usa, System.Math.Max(ger, sov));
            if (best == 0)
                return given;
            NATION top = usa == best ? NATION.USA : ger == best ? NATION.GER : NATION.SOV;
            int ties = (usa == best ? 1 : 0) + (ger == best ? 1 : 0) + (sov == best ? 1 : 0);
            return ties > 1 ? given : top;
        }

        public void SetScore(int downScore, int upScore)
        {
            DownScore = downScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
            UpScore = upScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        public void ShowMessage(string text)
        {
            Message = text;
            MessageVisible = true;
        }

        public void HideMessage() => MessageVisible = false;

        public void End(string messageKey)
        {
            EndMessage = Lang.Get(messageKey);
            EndVisible = true;
        }

        public void GameStop()
        {
            Paused = true;
            _ctx.SetTimeScale(0f);
        }

        public void GameContinue()
        {
            Paused = false;
            _ctx.SetTimeScale(1f);
        }

        private bool Won => MatchInfo.PlayerWon(_ctx.WinSide());

        public void GoToNextLevelIfWin()
        {
            if (MatchInfo._gameMode == GAME_MODE.LEVEL && Won)
                GameData.SetCurrentLevel(GameData.GetCurrentLevel() + 1);
        }

        public void BackToLobby()
        {
            switch (MatchInfo._gameMode)
            {
                case GAME_MODE.LEVEL: _ctx.LoadScene(BattleScenes.LOBBY); break;
                case GAME_MODE.CUSTOM: _ctx.LoadScene(BattleScenes.CUSTOM); break;
            }
        }

        private void SendEnd(string next)
        {
            if (MatchInfo._gameMode == GAME_MODE.LEVEL)
                BattleEvents.LevelEnd(_ctx, Won, next, _adMovieFlag);
            else if (MatchInfo._gameMode == GAME_MODE.CUSTOM)
                BattleEvents.CustomEnd(_ctx, Won);
        }

        /// <summary>The result popup's next button.</summary>
        public void NextLevel()
        {
            SendEnd("next");
            GoToNextLevelIfWin();
            BackToLobby();
        }

        /// <summary>The result popup's retry button: the same level again; the same squads again in the tactics battle.</summary>
        public void RetryLevel()
        {
            SendEnd("retry");
            if (MatchInfo._gameMode == GAME_MODE.TACTICS)
            {
                // The tactics battle has no set-up screen to go back to: it is set up afresh and played again.
                MatchSetup.Tactics();
                _ctx.LoadScene(BattleScenes.TACTICS);
                return;
            }
            BackToLobby();
        }

        /// <summary>The result popup's home button.</summary>
        public void BackToHome()
        {
            SendEnd("home");
            if (MatchInfo._gameMode == GAME_MODE.CUSTOM)
                ClearCustomCache?.Invoke();
            GoToNextLevelIfWin();
            _ctx.LoadScene(BattleScenes.HOME);
        }

        /// <summary>Forgets the custom set-up's remembered armies (the custom screen sets it).</summary>
        public static System.Action? ClearCustomCache { get; set; }

        /// <summary>The battle's cancel button.</summary>
        public void BackToLobbyByCancel()
        {
            switch (MatchInfo._gameMode)
            {
                case GAME_MODE.LEVEL:
                    BattleEvents.LevelCancel(_ctx);
                    _ctx.LoadScene(BattleScenes.LOBBY);
                    break;
                case GAME_MODE.CUSTOM:
                    BattleEvents.CustomCancel(_ctx);
                    _ctx.LoadScene(BattleScenes.CUSTOM);
                    break;
                default:
                    _ctx.LoadScene(BattleScenes.HOME);
                    break;
            }
        }

        /// <summary>The result popup's advert button.</summary>
        public void ViewAdMovie() => _ad.Request();

        public void EndAdMovie()
        {
            AdMovieFlag = true;
            int gems = GemTable.GetLevelWinAds(_ctx.WinSide());
            GameData.AddGem(gems);
            d2.Log.Info("advert reward: " + gems + " gems, " + GameData.GetGem() + " in all");
            _winPopup?.EndAdMovie();
        }

        public void Dispose() => _ad.Dispose();
    }
}
