using d2;

namespace game
{
    /// <summary>
    /// What the two turret classes share: the turret turns on its own towards the target, the muzzle follows
    /// the turret, and a forced move keeps the hull driving while the turret fires.
    /// </summary>
    internal static class TurretDrive
    {
        /// <summary>Turns only the turret towards the target; true once it faces it.</summary>
        public static bool RotateToTarget(BaseUnit u)
        {
            int toY = Physics.LookRotation(u._pos, u._target!._pos);
            int delta = BaseUnit.GetRotationToTarget(u._turretRotation, toY, u._props._rotateSpeed, out bool done);
            Unit.Rotate(ref u._turretRotation, delta);
            u._view.OnRotate(u._rotation, u._turretRotation);
            return done;
        }

        /// <summary>The muzzle offset measured from the turret's heading.</summary>
        public static void GetFirePos(BaseUnit u, Vector firePos)
        {
            int a = Math.WrapTo360(u._turretRotation + u._firePosRotation);
            firePos.SetByRotation(a, u._firePosDistance, u._pos);
        }

        /// <summary>
        /// One frame of a forced move that fires on the way. False when the unit arrived (it then holds in
        /// STOP_ONLY), true while the move goes on.
        /// </summary>
        public static bool OnMoveForce(BaseUnit u)
        {
            if (u._props._speed >= u._pos.Distance(u._movePos))
            {
                if (!u.CheckCollision())
                {
                    PutOnMovePos(u);
                }
                u.SetState(BaseUnit.STATE.STOP_ONLY);
                return false;
            }
            u.MoveForward();
            if (!u.CheckCollision())
            {
                u.RotateToMovePos();
            }
            if (!u.IsTargetPresent() && !u.SetNearestEnemy())
            {
                return true;
            }
            if (!u.InRange())
            {
                u.SetNearestEnemy();
                return true;
            }
            if (u.RotateToTarget())
            {
                u._targetPos.Set(u._target!._pos);
                u.Attack();
            }
            return true;
        }

        /// <summary>While a forced move is pending the hull keeps driving through attack and cooling.</summary>
        public static void MoveOnAttack(BaseUnit u, bool moveForce)
        {
            if (!moveForce)
            {
                return;
            }
            if (u._props._speed >= u._pos.Distance(u._movePos))
            {
                if (!u.CheckCollision())
                {
                    PutOnMovePos(u);
                }
            }
            else
            {
                u.MoveForward();
                if (!u.CheckCollision())
                {
                    u.RotateToMovePos();
                }
            }
        }

        /// <summary>
        /// A unit that fired on a forced move it was given before it ever stood returns, after cooling, to
        /// holding its ground as the move would have ended, rather than to no state at all.
        /// <para>
        /// Our choice, and part of the battle every machine must compute alike: cooling returns to the last
        /// stop-like state, and a unit sent on a forced move straight from its creation has none yet (NONE has no
        /// handler, so it would freeze for good). It takes STOP_ONLY: it stands and fires at what comes in range,
        /// without looking for a line of fire. Called in every cooling frame, before the cooling itself.
        /// </para>
        /// </summary>
        public static void KeepAStopState(BaseUnit u)
        {
            if (u._lastStopState == BaseUnit.STATE.NONE)
            {
                u._lastStopState = BaseUnit.STATE.STOP_ONLY;
            }
        }

        /// <summary>
        /// Arrival: the unit is put exactly on its move point (the last step may be shorter than its speed) and
        /// only then does <c>PostMove</c> clamp it to the field and move its box and cell. Our choice, kept by
        /// every machine: the other order would leave box and cell one step behind the position.
        /// </summary>
        private static void PutOnMovePos(BaseUnit u)
        {
            u._pos.Set(u._movePos);
            if (u._physics)
            {
                u.PostMove();
            }
        }
    }
}
