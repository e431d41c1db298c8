using d2;
using game;

namespace Steelmarch.Tools.bot
{
    /// <summary>Unit views of a battle nobody watches: every call is dropped.</summary>
    public sealed class SilentViews : IBattleViews, IUnitView
    {
        public IUnitView Create(UID uid) => this;

        public IUnitView Create(string name) => this;

        public void ClearCraters()
        {
        }

        public void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude)
        {
        }

        public void OnMove(Vector pos, int altitude)
        {
        }

        public void OnStop(Vector pos)
        {
        }

        public void OnRotate(int rotation, int turretRotation)
        {
        }

        public void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount)
        {
        }

        public void OnDie(ATTACK_TYPE attackType)
        {
        }

        public void OnDestroyUnit()
        {
        }

        public void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight)
        {
        }

        public void OnHit(int hp, int curHp, int damage, bool critical)
        {
        }

        public void OnSetState(BaseUnit.STATE state)
        {
        }
    }
}
