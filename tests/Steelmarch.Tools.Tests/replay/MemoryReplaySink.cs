namespace Steelmarch.Tools.Tests.replay
{
    /// <summary>Keeps every saved replay, as the bytes of its file.</summary>
    public sealed class MemoryReplaySink : IReplaySink
    {
        public readonly List<byte[]> Files = new List<byte[]>();
        public readonly List<Replay> Replays = new List<Replay>();

        public void Save(Replay replay)
        {
            Replays.Add(replay);
            Files.Add(ReplayFormat.Write(replay));
        }
    }
}
