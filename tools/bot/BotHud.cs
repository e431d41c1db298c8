/*
 * Takes the place of the combat HUD, the result popup and the matchmaking popup with one object,
 * so a match can run without a screen. OnlineBot passes the same instance to the matchmaker and
 * then to the battle host. Besides logging, it keeps two values that OnlineBot reads back:
 * SceneToLoad, which ends the wait for an opponent, and MatchMakingError, which becomes the
 * reported result when matchmaking fails.
 */
using System.Numerics;
using game;

namespace Steelmarch.Tools.bot
{
    /// <summary>The combat HUD of the bot: messages go to its log, everything else is dropped.</summary>
    public sealed class BotHud : ICombatUI, IResultPopup, ICombatMatchMakerPopup
    {
        private readonly TextWriter _log;

        public BotHud(TextWriter log) => _log = log;

        public string? SceneToLoad { get; private set; }

        /// <summary>The last matchmaking text shown in red, if any.</summary>
        public string? MatchMakingError { get; private set; }

        public UID Selected => UID.None;

        /// <summary>
        /// The message now showing, or null after a hide; ShowMessage and HideMessage compare
        /// against it to log changes only.
        /// </summary>
        private string? _shown;

        public void ShowMessage(string text)
        {
            // A text repeated on every frame gives one log line, but the same text after a hide is
            // logged again.
            if (text == _shown)
                return;
            _shown = text;
            _log.WriteLine("hud: " + text);
        }

        public void HideMessage()
        {
            if (_shown == null)
                return;
            _shown = null;
            _log.WriteLine("hud: (message hidden)");
        }

        public void End(string messageKey) => _log.WriteLine("hud: end " + messageKey);

        /// <summary>
        /// Leaves _shown alone, so repeats are logged each time.
        /// </summary>
        public void ShowTimedMessage(string text) => _log.WriteLine("hud: " + text);

        public void Open(SIDE winSide) => _log.WriteLine("result popup: win side " + winSide);

        public void ShowText(string text, bool red)
        {
            // Other texts are dropped and do not clear an earlier error.
            if (red)
            {
                MatchMakingError = text;
                _log.WriteLine("matchmaking: " + text);
            }
        }

        public void Hide()
        {
        }

        public void LoadScene(string name) => SceneToLoad = name;

        public void SetMoney(SIDE side, int money)
        {
        }

        public void SetReinforcement(int totalFrame, int remainFrame)
        {
        }

        public void SetHP(SIDE side, int totalHP, int hp)
        {
        }

        public void SetNextGoldInfo(int gold)
        {
        }

        public void SetNextFinishedInfo()
        {
        }

        public void SetNextInfo(string text)
        {
        }

        public void SetRoundInfo(int cur, int total) => _log.WriteLine("round " + cur + "/" + total);

        public void EnqueueUnit(UID uid)
        {
        }

        public void DequeueUnit(UID uid)
        {
        }

        public void ShowCursor(Vector2 screenPos)
        {
        }
    }
}
