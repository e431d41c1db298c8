using d2;

namespace game
{
    /// <summary>
    /// The view of a unit nobody watches (headless battles, benchmarks, tests): one shared object that ignores
    /// every call and allocates nothing.
    /// </summary>
    public sealed class NullUnitView : IUnitView
    {
        public static readonly NullUnitView Instance = new NullUnitView();

        private NullUnitView()
        {
        }

        public void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude) { }
        public void OnMove(Vector pos, int altitude) { }
        public void OnStop(Vector pos) { }
        public void OnRotate(int rotation, int turretRotation) { }
        public void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount) { }
        public void OnDie(ATTACK_TYPE attackType) { }
        public void OnDestroyUnit() { }
        public void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight) { }
        public void OnHit(int hp, int curHp, int damage, bool critical) { }
        public void OnSetState(BaseUnit.STATE state) { }
    }
}
