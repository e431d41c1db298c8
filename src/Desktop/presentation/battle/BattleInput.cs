using System;
using System.Numerics;

namespace Steelmarch.presentation.battle
{
    /// <summary>The battle modes' taps and ground picking over the scene's tap recogniser and camera.</summary>
    public sealed class BattleInput : IBattleInput
    {
        private readonly InputManager _taps;
        private readonly CameraRig _rig;
        private readonly Func<Vector2> _screenSize;

        public BattleInput(InputManager taps, CameraRig rig, Func<Vector2> screenSize)
        {
            _taps = taps;
            _rig = rig;
            _screenSize = screenSize;
        }

        public void SetTapHandlers(Action<Vector2>? tap, Action<Vector2>? doubleTap)
        {
            _taps.ON_CLICK = tap == null ? null : p => { d2.Log.Info("tap at " + p.X.ToString("0") + "," + p.Y.ToString("0")); tap(p); };
            _taps.ON_DBLCLICK = doubleTap == null ? null : p => { d2.Log.Info("double tap at " + p.X.ToString("0") + "," + p.Y.ToString("0")); doubleTap(p); };
        }

        public void DisableGroupSelection() => _taps.ON_GROUP_SELECT = null;

        /// <summary>Screen points have their origin at the bottom left, y up, as the touches do.</summary>
        public bool ScreenToGround(Vector2 screenPos, out Vector3 worldPos)
        {
            Vector2 size = _screenSize();
            return _rig.ScreenToGround(screenPos, size.X, size.Y, out worldPos);
        }
    }
}
