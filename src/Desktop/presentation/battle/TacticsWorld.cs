/*
 * Answers the selection's questions from live battle state and caches nothing: picks go to the
 * battle view with the current window size, while area and id queries walk the factory's views on
 * each call. A view that is inactive or has no base unit counts as absent in both walks.
 */
using System.Collections.Generic;
using System.Numerics;
using game;
using Steelmarch.presentation.views;

namespace Steelmarch.presentation.battle
{
    /// <summary>The tactics battle as the selection sees it: picking through the battle view, units from their views.</summary>
    public sealed class TacticsWorld : ISelectionWorld
    {
        private readonly BattleView _view;
        private readonly CameraRig _rig;
        private readonly System.Func<Vector2> _size;

        public TacticsWorld(BattleView view, CameraRig rig, System.Func<Vector2> size)
        {
            _view = view;
            _rig = rig;
            _size = size;
        }

        public bool Pick(Vector2 screenPos, int layerMask, out PickHit hit)
        {
            Vector2 s = _size();
            return _view.Pick(_rig, screenPos, s.X, s.Y, layerMask, out hit);
        }

        public void GetUnitsInArea(SIDE side, (int X, int Y) min, (int X, int Y) max, List<ISelectable> result)
        {
            // The caller's list is emptied first, so it holds only this call's matches.
            result.Clear();
            foreach (UnitController v in _view.Factory.Views)
            {
                if (!v.Active || v.BaseUnit == null || v.Side != side)
                    continue;
                var (x, y) = ((ISelectable)v).Pos;
                // Both corners are inclusive and min must not exceed max on either axis: x from 2
                // to 5 takes a unit at 5, but 5 to 2 takes none.
                if (x >= min.X && x <= max.X && y >= min.Y && y <= max.Y)
                    result.Add(v);
            }
        }

        public bool Exists(int id)
        {
            foreach (UnitController v in _view.Factory.Views)
            {
                if (v.Active && v.Id == id && v.BaseUnit != null)
                    return true;
            }
            return false;
        }

        public void ShowAttackMark(Vector2 screenPos) => d2.Log.Info("attack order at " + screenPos.X.ToString("0") + "," + screenPos.Y.ToString("0"));
    }
}
