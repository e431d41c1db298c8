using d2;

namespace game
{
    /// <summary>
    /// An armoured troop carrier: fires its machine gun like any direct-fire unit and, when destroyed, lets
    /// out four riflemen of its nation around the wreck.
    /// </summary>
    public class HalfTrackUnit : ProjectileSpawnerUnit
    {
        public const int PASSENGERS = 4;

        /// <summary>Where the passengers of an UP vehicle land, from its position; the rear pair behind it.</summary>
        public static readonly Vector[] _upPosList =
        {
            new Vector(-100, 0), new Vector(100, 0), new Vector(-100, 150), new Vector(100, 150),
        };

        /// <summary>Where the passengers of a DOWN vehicle land, from its position; the rear pair behind it.</summary>
        public static readonly Vector[] _downPosList =
        {
            new Vector(-100, 0), new Vector(100, 0), new Vector(-100, -150), new Vector(100, -150),
        };

        private static readonly Vector _spawnPos = new Vector();

        public static new HalfTrackUnit Create() => Pool<HalfTrackUnit>.Instance.Acquire();

        public override void OnDie(ATTACK_TYPE attackType)
        {
            base.OnDie(attackType);
            for (int i = 0; i < PASSENGERS; i++)
            {
                CreateUnit(i);
            }
        }

        /// <summary>Queues passenger idx; it appears at the end of the frame and fights from the next.</summary>
        public void CreateUnit(int idx)
        {
            UID kind = PassengerOf(_props._nation);
            Props? props = Stat.Get(kind);
            if (props == null)
            {
                return;
            }
            Vector offset = _side == SIDE.DOWN ? _downPosList[idx] : _upPosList[idx];
            _spawnPos.Set(_pos._x + offset._x, _pos._y + offset._y);
            GameLogic.EnqueueCreateUnit(kind, _side, props, _spawnPos);
        }

        /// <summary>The rifleman kind a vehicle of the nation carries; None for a nation without one.</summary>
        public static UID PassengerOf(NATION nation)
        {
            switch (nation)
            {
                case NATION.USA:
                    return UID.U_Rifle;
                case NATION.GER:
                    return UID.G_Rifle;
                case NATION.SOV:
                    return UID.S_Rifle;
                default:
                    return UID.None;
            }
        }

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<HalfTrackUnit>.Instance.Release(this);
        }
    }
}
