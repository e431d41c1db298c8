/*
 * Holds the latest values the replay mode reports through IGameUI until ReplayScene reads them
 * while drawing; nothing here draws or notifies.
 */
using game;

namespace Steelmarch.presentation.screens.replays
{
    /// <summary>What the replay mode tells its screen: the count-down, the score board and the nations.</summary>
    public sealed class ReplayHud : IGameUI
    {
        public string Message { get; private set; } = "";

        public bool MessageVisible { get; private set; }

        public int DownScore { get; private set; }

        public int UpScore { get; private set; }

        public NATION DownNation { get; private set; }

        public NATION UpNation { get; private set; }

        public void SetNation(NATION downNation, NATION upNation)
        {
            DownNation = downNation;
            UpNation = upNation;
        }

        public void SetScore(int downScore, int upScore)
        {
            DownScore = downScore;
            UpScore = upScore;
        }

        public void ShowMessage(string text)
        {
            Message = text;
            MessageVisible = true;
        }

        /// <summary>
        /// Only the flag drops: the old text stays in Message, so a reader must test MessageVisible
        /// first.
        /// </summary>
        public void HideMessage() => MessageVisible = false;

        /// <summary>
        /// Leaves the key unused; ReplayScene.DrawStop words the ending from the state of its
        /// GameReplay.
        /// </summary>
        public void End(string messageKey)
        {
        }
    }
}
