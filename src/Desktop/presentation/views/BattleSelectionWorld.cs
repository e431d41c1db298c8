using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// The battle as the selection logic sees it, over a <see cref="BattleView"/>: touch rays picked against the
    /// views' boxes and the ground through the camera rig, the units of a side inside a box, and which ids still
    /// live. A tactics scene hands one to <c>SelectionManager.Init</c>.
    /// </summary>
    public sealed class BattleSelectionWorld : ISelectionWorld
    {
        private readonly BattleView _view;
        private readonly CameraRig _rig;
        private readonly Func<Vector2> _screen;
        private readonly Action<Vector2>? _attackMark;
        private readonly List<BaseUnit> _units = new();
        private readonly Vector _min = new();
        private readonly Vector _max = new();

        /// <param name="screen">The screen size in pixels.</param>
        /// <param name="attackMark">Shows the attack mark where an enemy was tapped (screen point, origin bottom left).</param>
        public BattleSelectionWorld(BattleView view, CameraRig rig, Func<Vector2> screen, Action<Vector2>? attackMark = null)
        {
            _view = view;
            _rig = rig;
            _screen = screen;
            _attackMark = attackMark;
        }

        public bool Pick(Vector2 screenPos, int layerMask, out PickHit hit)
        {
            Vector2 size = _screen();
            return _view.Pick(_rig, screenPos, size.X, size.Y, layerMask, out hit);
        }

        public void GetUnitsInArea(SIDE side, (int X, int Y) min, (int X, int Y) max, List<ISelectable> result)
        {
            result.Clear();
            if (side is not (SIDE.UP or SIDE.DOWN))
            {
                return;
            }
            _min.Set(min.X, min.Y);
            _max.Set(max.X, max.Y);
            GameLogic.GetUnitsInArea(side, _min, _max, _units);
            foreach (BaseUnit u in _units)
            {
                if (u.View is ISelectable s)
                {
                    result.Add(s);
                }
            }
        }

        public bool Exists(int id) => Physics.Exist(id);

        public void ShowAttackMark(Vector2 screenPos) => _attackMark?.Invoke(screenPos);
    }
}
