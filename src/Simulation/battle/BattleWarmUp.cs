using System.Collections.Generic;
using d2;

namespace game
{
    /// <summary>
    /// A short battle played once at start, before any screen uses the simulation, so the code of the battle
    /// (moves, crowds, searches, shots, shells, blasts, deaths) has been run enough for the runtime to compile it
    /// at full speed while the player is still on the way to the first battle. It runs on the simulation's one
    /// set of state and then leaves that state as a fresh process has it (a new grid, every battle list, pool
    /// and counter emptied); every battle starts from its own set-up anyway, so nothing of it reaches one.
    /// Call it only where nothing else uses the simulation at the same time (the main thread at start).
    /// </summary>
    public static class BattleWarmUp
    {
        public const int FRAMES = 200;

        // Close enough that the fronts fire from the first frames and close in, crowd and die.
        private const int FRONT_Y = -260;
        private const int ROW = 90;
        private const int COLUMN = 110;

        /// <summary>Plays the warm-up battle of the loaded balance table; the frames played (0 when no table is loaded).</summary>
        public static int Run(int frames = FRAMES)
        {
            var kinds = new List<UID>();
            for (UID uid = UID.None + 1; uid < UID.Size; uid++)
            {
                Props? p = Stat.Get(uid);
                if (p != null && p._physics && uid.Check() && !uid.CheckSkill() && !uid.CheckObstacle())
                {
                    kinds.Add(uid);
                }
            }
            if (kinds.Count == 0)
            {
                return 0;
            }
            int played = 0;
            try
            {
                Grid.Create(Field.MIN_X, Field.MIN_Y);
                GameLogic.Init(NullUnitViewFactory.Instance, 1);
                // Units stand until an enemy is in range, as in a custom battle.
                BaseUnit.SetStartState(SIDE.UP, BaseUnit.STATE.STOP);
                BaseUnit.SetStartState(SIDE.DOWN, BaseUnit.STATE.STOP);
                var pos = new Vector();
                int columns = System.Math.Min(kinds.Count, 40);
                for (int i = 0; i < 2 * kinds.Count; i++)
                {
                    UID uid = kinds[i % kinds.Count];
                    int x = COLUMN * (i % columns - columns / 2);
                    int y = FRONT_Y - ROW * (i / columns);
                    pos.Set(x, y);
                    GameLogic.EnqueueCreateUnit(uid, SIDE.DOWN, Stat.Get(uid)!, pos);
                    pos.Set(-x, -y);
                    GameLogic.EnqueueCreateUnit(uid, SIDE.UP, Stat.Get(uid)!, pos);
                }
                Put(UID.Mine, SIDE.NONE, pos, -600, -120);
                Put(UID.Barricade01, SIDE.NONE, pos, 600, 120);
                GameLogic.ProcessCreateUnitReqs();
                for (int f = 0; f < frames; f++)
                {
                    if (f % 50 == 10)
                    {
                        Put(UID.U_FighterBomb, SIDE.DOWN, pos, -300, 300);
                        Put(UID.G_Fighter, SIDE.UP, pos, 300, -300);
                    }
                    GameLogic.Update();
                    played++;
                    if (GameLogic.GetUnitCount(SIDE.UP) == 0 || GameLogic.GetUnitCount(SIDE.DOWN) == 0)
                    {
                        break;
                    }
                }
            }
            finally
            {
                GameLogic.Init(NullUnitViewFactory.Instance, 0);
                PoolManager.ClearAll();
                Grid.Create(Field.MIN_X, Field.MIN_Y);
            }
            return played;
        }

        private static void Put(UID uid, SIDE side, Vector pos, int x, int y)
        {
            Props? p = Stat.Get(uid);
            if (p != null)
            {
                pos.Set(x, y);
                GameLogic.EnqueueCreateUnit(uid, side, p, pos);
            }
        }
    }
}
