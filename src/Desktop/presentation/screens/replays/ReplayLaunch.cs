namespace Steelmarch.presentation.screens.replays
{
    /// <summary>Opens a replay file for the replay scene: read, checked against this build, and set up as the next battle.</summary>
    public static class ReplayLaunch
    {
        /// <summary>The file the replay scene plays (jump to start plays it again).</summary>
        public static string? CurrentPath { get; private set; }

        /// <summary>Null when the replay is ready to play, else why it cannot be played (naming the file).</summary>
        public static string? Prepare(string path)
        {
            Replay replay;
            try
            {
                replay = ReplayFormat.ReadFile(path);
            }
            catch (ReplayFileException e)
            {
                return e.Message;
            }
            string? refusal = ReplayCheck.Refusal(replay, path);
            if (refusal != null)
                return refusal;
            ReplaySetup.Apply(replay);
            GameReplay.NextStopsAtDifference = true;
            CurrentPath = path;
            return null;
        }
    }
}
