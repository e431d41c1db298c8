/*
 * One stateless object plays both roles: OnCreate returns the factory itself, so units created
 * through it share a single instance, no view is allocated per unit, and each notification ends in
 * an empty body that neither records nor computes anything.
 */
using d2;
using game;

namespace Steelmarch.Simulation.Tests.arsenal
{
    /// <summary>One shared view that ignores every call, for measuring frames.</summary>
    public sealed class SilentFactory : IUnitViewFactory, IUnitView
    {
        public IUnitView OnCreate(UID uid) => this;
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
