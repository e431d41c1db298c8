using d2;

namespace game
{
    /// <summary>
    /// Everything a unit tells its presentation. The simulation only calls these; it never reads a view back.
    /// Vectors passed in belong to the unit and change later: copy what you keep.
    /// </summary>
    public interface IUnitView
    {
        void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude);

        void OnMove(Vector pos, int altitude);

        void OnStop(Vector pos);

        void OnRotate(int rotation, int turretRotation);

        void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount);

        void OnDie(ATTACK_TYPE attackType);

        void OnDestroyUnit();

        void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight);

        void OnHit(int hp, int curHp, int damage, bool critical);

        void OnSetState(BaseUnit.STATE state);
    }
}
