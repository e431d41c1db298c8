using d2;
using game;

namespace Steelmarch.Tools.battle
{
    /// <summary>
    /// A battle without a window, set up exactly as a match starts: the standard field, the random stream
    /// seeded with the Adler-32 checksum of both armies, both sides under computer control, and the armies
    /// created interleaved (down, up, down, up, ...) with the UP army mirrored through the origin and field
    /// objects made neutral.
    /// </summary>
    public sealed class HeadlessBattle
    {
        public const int FIELD_MIN_X = -2600;
        public const int FIELD_MIN_Y = -4000;

        private readonly Vector _pos = new Vector();

        /// <summary>The outcome once a side has no unit left: "DOWN", "UP" or "DRAW"; null while both fight.</summary>
        public string? Result { get; private set; }

        public static int Seed(IReadOnlyList<ArmyEntry> down, IReadOnlyList<ArmyEntry> up)
        {
            var list = new List<int>((down.Count + up.Count) * 3);
            foreach (ArmyEntry e in down)
            {
                list.Add((int)e.Uid);
                list.Add(e.X);
                list.Add(e.Y);
            }
            foreach (ArmyEntry e in up)
            {
                list.Add((int)e.Uid);
                list.Add(e.X);
                list.Add(e.Y);
            }
            return (int)(d2.Math.Adler32(list) % 2147483647u);
        }

        public void Start(IReadOnlyList<ArmyEntry> down, IReadOnlyList<ArmyEntry> up)
        {
            Grid.Create(FIELD_MIN_X, FIELD_MIN_Y);
            GameLogic.Init(NullUnitViewFactory.Instance, Seed(down, up));
            BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
            BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
            int n = System.Math.Max(down.Count, up.Count);
            for (int i = 0; i < n; i++)
            {
                if (i < down.Count)
                {
                    Request(down[i], SIDE.DOWN, 1);
                }
                if (i < up.Count)
                {
                    Request(up[i], SIDE.UP, -1);
                }
            }
            GameLogic.ProcessCreateUnitReqs();
            Result = null;
        }

        private void Request(ArmyEntry e, SIDE side, int mirror)
        {
            SIDE s = UIDExtensions.CheckObstacle(e.Uid) ? SIDE.NONE : side;
            _pos.Set(e.X * mirror, e.Y * mirror);
            GameLogic.EnqueueCreateUnit(e.Uid, s, Stat.Get(e.Uid)!, _pos);
        }

        /// <summary>One frame, then the score check of a match: a side without units ends the battle.</summary>
        public void Step()
        {
            GameLogic.Update();
            int up = GameLogic.GetUnitCount(SIDE.UP);
            int down = GameLogic.GetUnitCount(SIDE.DOWN);
            if (Result == null && (up == 0 || down == 0))
            {
                Result = up == down ? "DRAW" : down > up ? "DOWN" : "UP";
            }
        }
    }
}
