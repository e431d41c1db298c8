using Steelmarch.Tools.battle;

namespace Steelmarch.Tools.campaign
{
    /// <summary>The battle runner's output: a hash line every K frames, then the result line.</summary>
    public sealed class JsonLines
    {
        private readonly TextWriter _out;
        private readonly int _every;

        public JsonLines(TextWriter output, int hashEvery)
        {
            _out = output;
            _every = hashEvery;
        }

        public void OnFrame(int frame)
        {
            if (_every > 0 && frame % _every == 0)
            {
                _out.WriteLine(BattleVerb.FrameLine(frame));
            }
        }

        /// <summary>Right after the battle, while its state still stands.</summary>
        public void Result(BattleOutcome o) => _out.WriteLine(BattleVerb.ResultLine(o.Result, o.Frames));
    }
}
