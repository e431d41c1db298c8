using System.Numerics;

namespace Steelmarch.platform
{
    /// <summary>
    /// A drawn transform that lags one simulation frame behind and blends towards the latest one, so motion is
    /// smooth at the display's rate while the battle steps 25 times a second.
    /// </summary>
    public struct Interpolated
    {
        private Vector3 _prevPos;
        private Vector3 _pos;
        private Quaternion _prevRot;
        private Quaternion _rot;
        private bool _set;

        /// <summary>Jump there without blending (a new unit, a teleport).</summary>
        public void Snap(Vector3 pos, Quaternion rot)
        {
            _prevPos = _pos = pos;
            _prevRot = _rot = rot;
            _set = true;
        }

        /// <summary>Call once per simulation step with the step's result.</summary>
        public void Push(Vector3 pos, Quaternion rot)
        {
            if (!_set)
            {
                Snap(pos, rot);
                return;
            }
            _prevPos = _pos;
            _prevRot = _rot;
            _pos = pos;
            _rot = rot;
        }

        /// <summary>Keeps the latest pose as both ends (a step in which the unit did not move).</summary>
        public void Hold()
        {
            _prevPos = _pos;
            _prevRot = _rot;
        }

        public readonly Vector3 Latest => _pos;

        public readonly Quaternion LatestRotation => _rot;

        public readonly Vector3 Position(float alpha) => Vector3.Lerp(_prevPos, _pos, alpha);

        public readonly Quaternion Rotation(float alpha) => Quaternion.Slerp(_prevRot, _rot, alpha);
    }
}
