using System.Collections.Generic;
using d2;

namespace game
{
    /// <summary>
    /// A barricade or map building: a permanent, indestructible body of its (normally the neutral) layer,
    /// entered in every grid cell its square covers, so that units slide round it and lines of fire stop on
    /// it. It never acts, never changes state, ignores damage and never dies.
    /// </summary>
    public class ObstacleUnit : BaseUnit
    {
        private static readonly List<Cell> _coverCells = new List<Cell>();
        private static readonly Vector _min = new Vector();
        private static readonly Vector _max = new Vector();

        public static ObstacleUnit Create() => Pool<ObstacleUnit>.Instance.Acquire();

        public override void Init(int id, Vector pos, SIDE side, Props props, IUnitView view)
        {
            InitBase(id, pos, side, props, view, GetRotationBySide(side), props._width, true, 1);
            int half = _width / 2;
            _min.Set(_pos._x - half, _pos._y - half);
            _max.Set(_pos._x + half, _pos._y + half);
            Grid.GetCellRectList(_min, _max, _coverCells);
            for (int i = 0; i < _coverCells.Count; i++)
            {
                Cell cell = _coverCells[i];
                if (!ReferenceEquals(cell, _cell))
                {
                    cell.Add(this);
                }
            }
            _coverCells.Clear();
        }

        public override void OnInitEnd() { }
        public override void Update() { }
        public override void OnMove() { }
        public override void OnStop() { }
        public override void OnMoveForce() { }
        public override void OnStopOnly() { }
        public override void OnMoveAttack() { }
        public override void OnStopAttack() { }
        public override void OnMoveTarget() { }
        public override void OnStopTarget() { }
        public override void OnAttack() { }
        public override void OnAttack2() { }
        public override void OnCool() { }
        public override void OnDead() { }
        public override void Attack() { }
        public override void Die(ATTACK_TYPE attackType) { }
        public override void OnDie(ATTACK_TYPE attackType) { }
        public override void SetState(STATE state) { }
        public override void Hit(Damage damage) { }
        public override void ProcessCommand() { }

        /// <summary>Orders (damage from blasts and shots) are not applied; the order goes straight back to its pool.</summary>
        public override void EnqueueCommand(IUnitCommand command) => command.Release();

        public override void GetFirePos(Vector firePos) { }
        public override bool SetNearestEnemy() => false;
        public override bool RotateToTarget() => false;
        public override bool RotateToMove() => false;
        public override bool RotateToMovePos() => false;

        public override void DestroyUnit()
        {
            DestroyBase();
            Pool<ObstacleUnit>.Instance.Release(this);
        }
    }
}
