/*
 * Keeps the replay given to Save in Last and writes its ReplayFormat form to the one path fixed at
 * construction, creating the parent folder first.
 */
using Steelmarch.progression.storage;

namespace Steelmarch.Tools.replay
{
    /// <summary>Writes the next decided battle's replay to one named file.</summary>
    public sealed class FileReplaySink : IReplaySink
    {
        private readonly string _path;

        public FileReplaySink(string path)
        {
            _path = path;
        }

        public Replay? Last { get; private set; }

        public void Save(Replay replay)
        {
            Last = replay;
            // A bare file name gives an empty directory, which CreateDirectory would reject with
            // an exception.
            string? dir = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            AtomicFile.Write(_path, ReplayFormat.Write(replay));
        }
    }
}
