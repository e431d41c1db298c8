/*
 * Records what a unit reports to its view so that a test can assert on it afterwards. TraceFactory
 * makes a fresh TraceView for each request, and the view's callbacks append to public lists or
 * raise counters, which nothing here resets. OnMove fills two lists together, so a position and
 * its height share an index.
 */
using System.Collections.Generic;
using d2;
using game;

namespace Steelmarch.Simulation.Tests.battle.arsenal
{
    /// <summary>A view that writes down, with the frame, what the tests of firing and munitions look at.</summary>
    public sealed class TraceView : IUnitView
    {
        public readonly List<int> _attackFrames = new List<int>();
        public readonly List<int> _heights = new List<int>();
        public readonly List<Vector> _moves = new List<Vector>();
        public readonly List<BaseUnit?> _explodeTargets = new List<BaseUnit?>();
        public int _hits;
        public int _deaths;

        public void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude) { }

        public void OnMove(Vector pos, int altitude)
        {
            // Copied because Vector is a reference type: a caller that reuses its vector would
            // otherwise alter entries already stored.
            _moves.Add(new Vector(pos));
            _heights.Add(altitude);
        }

        public void OnStop(Vector pos) { }
        public void OnRotate(int rotation, int turretRotation) { }
        public void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount) => _attackFrames.Add(GameLogic.Frame);
        public void OnDie(ATTACK_TYPE attackType) => _deaths++;
        public void OnDestroyUnit() { }
        /// <summary>
        /// A null target is stored too, so the list's length is the number of explosions.
        /// </summary>
        public void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight) => _explodeTargets.Add(target);
        public void OnHit(int hp, int curHp, int damage, bool critical) => _hits++;
        public void OnSetState(BaseUnit.STATE state) { }
    }

    public sealed class TraceFactory : IUnitViewFactory
    {
        public IUnitView OnCreate(UID uid) => new TraceView();
    }
}
