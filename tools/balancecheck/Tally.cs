using System.Globalization;

namespace Steelmarch.Tools.balancecheck
{
    /// <summary>One cell of a matrix: games played, points of the row side (a win 2, a draw or timeout 1) and lengths.</summary>
    internal sealed class Tally
    {
        private readonly List<int> _frames = new();

        public int Games { get; private set; }

        public int Points { get; private set; }

        public int Timeouts { get; private set; }

        public void Add(bool? rowWon, int frames)
        {
            Games++;
            Points += rowWon == null ? 1 : rowWon.Value ? 2 : 0;
            if (rowWon == null)
            {
                Timeouts++;
            }
            _frames.Add(frames);
        }

        public void Add(Tally other)
        {
            Games += other.Games;
            Points += other.Points;
            Timeouts += other.Timeouts;
            _frames.AddRange(other._frames);
        }

        /// <summary>The row side's score in percent, draws counting half.</summary>
        public int Percent => Games == 0 ? -1 : (Points * 50 + Games / 2) / Games;

        public int MedianFrames()
        {
            if (_frames.Count == 0)
            {
                return 0;
            }
            var s = new List<int>(_frames);
            s.Sort();
            return s[s.Count / 2];
        }

        public string Cell() => Games == 0 ? "-" : Percent.ToString(CultureInfo.InvariantCulture);
    }
}
