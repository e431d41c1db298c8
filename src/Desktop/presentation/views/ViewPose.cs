using System.Numerics;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// Where a view stands in the last two simulation frames it was told about, so drawing can blend between
    /// them at the display's rate. Everything set during one simulation frame lands in that frame's pose; the
    /// first change in a later frame moves the pose before it to "previous". A view that was not told anything
    /// in the newest frame is drawn where it last was.
    /// </summary>
    public struct ViewPose
    {
        private Vector3 _prevPos, _pos;
        private int _prevHeading, _heading;
        private int _prevTurret, _turret;
        private Quaternion _prevLook, _look;
        private int _frame;

        public readonly int Frame => _frame;

        public readonly Vector3 Latest => _pos;

        public readonly int LatestHeading => _heading;

        public readonly int LatestTurret => _turret;

        public readonly Quaternion LatestLook => _look;

        /// <summary>Jumps there without blending (a new unit, a fresh flight).</summary>
        public void Snap(int frame, Vector3 pos, int heading, int turret)
        {
            _frame = frame;
            _prevPos = _pos = pos;
            _prevHeading = _heading = heading;
            _prevTurret = _turret = turret;
            _prevLook = _look = Quaternion.Identity;
        }

        public void SetPosition(int frame, Vector3 pos)
        {
            Roll(frame);
            _pos = pos;
        }

        public void SetHeading(int frame, int heading)
        {
            Roll(frame);
            _heading = heading;
        }

        public void SetTurret(int frame, int turret)
        {
            Roll(frame);
            _turret = turret;
        }

        /// <summary>A free orientation (aircraft and shells looking along their path).</summary>
        public void SetLook(int frame, Quaternion look)
        {
            Roll(frame);
            _look = look;
        }

        /// <summary>Sets the look without blending from the old one.</summary>
        public void SnapLook(Quaternion look)
        {
            _prevLook = _look = look;
        }

        private void Roll(int frame)
        {
            if (frame != _frame)
            {
                _prevPos = _pos;
                _prevHeading = _heading;
                _prevTurret = _turret;
                _prevLook = _look;
                _frame = frame;
            }
        }

        /// <summary>The drawn position: <paramref name="alpha"/> 0 is the previous frame's pose, 1 the newest.</summary>
        public readonly Vector3 Position(int currentFrame, float alpha) =>
            currentFrame == _frame ? Vector3.Lerp(_prevPos, _pos, Clamp(alpha)) : _pos;

        public readonly int Heading(int currentFrame, float alpha) =>
            currentFrame == _frame ? LerpHeading(_prevHeading, _heading, Clamp(alpha)) : _heading;

        public readonly int Turret(int currentFrame, float alpha) =>
            currentFrame == _frame ? LerpHeading(_prevTurret, _turret, Clamp(alpha)) : _turret;

        public readonly Quaternion Look(int currentFrame, float alpha) =>
            currentFrame == _frame ? Quaternion.Slerp(_prevLook, _look, Clamp(alpha)) : _look;

        /// <summary>Blends two headings (hundredths of a degree) the short way round; the result is in [0, 36000).</summary>
        public static int LerpHeading(int from, int to, float alpha)
        {
            int d = ((to - from) % 36000 + 54000) % 36000 - 18000;
            int h = from + (int)MathF.Round(d * alpha);
            return (h % 36000 + 36000) % 36000;
        }

        private static float Clamp(float a) => a < 0 ? 0 : a > 1 ? 1 : a;
    }
}
