using System.Numerics;

namespace Steelmarch.platform.input
{
    /// <summary>
    /// Plays fingers with a mouse. Left button: one finger. Shift + left drag: two fingers, one where the drag
    /// started and one under the pointer (a selection box). Right drag: two fingers turning about the press point
    /// (rotate). Wheel: two fingers moving apart or together about the pointer (pinch zoom). Middle drag or
    /// Alt + left drag: three fingers moving together (tilt).
    /// </summary>
    public sealed class MouseTouchEmulator
    {
        /// <summary>Half the distance between the two pinch fingers when a wheel pinch begins, in pixels.</summary>
        public const float PINCH_HALF = 120f;

        /// <summary>How far apart the fingers move for one wheel notch, in pixels.</summary>
        public const float PINCH_PER_NOTCH = 60f;

        /// <summary>Frames without wheel movement after which the pinch fingers lift.</summary>
        public const int PINCH_IDLE_FRAMES = 8;

        /// <summary>Radius of the two rotating fingers, in pixels.</summary>
        public const float ROTATE_RADIUS = 120f;

        /// <summary>Degrees of turn per pixel of horizontal right-drag.</summary>
        public const float ROTATE_DEG_PER_PIXEL = 0.4f;

        /// <summary>Spacing of the three tilt fingers, in pixels.</summary>
        public const float TILT_SPREAD = 40f;

        private enum Mode
        {
            None,
            One,
            Box,
            Rotate,
            Pinch,
            Tilt,
        }

        private Mode _mode;
        private Vector2 _anchor;
        private float _pinchHalf;
        private int _pinchIdle;
        private float _pendingWheel;
        private readonly List<Touch> _previous = new(3);
        private readonly TouchFrame _frame = new();

        /// <summary>Turns this frame's mouse into fingers. The returned frame is reused: read it before the next call.</summary>
        public TouchFrame Update(in PointerSnapshot s)
        {
            Vector2 p = new(s.Mouse.X, s.ScreenHeight - s.Mouse.Y);
            _frame.Clear();

            Mode want = _mode;
            switch (_mode)
            {
                case Mode.None:
                    if (s.Middle || (s.Left && s.Alt))
                    {
                        want = Mode.Tilt;
                    }
                    else if (s.Left && s.Shift)
                    {
                        want = Mode.Box;
                    }
                    else if (s.Left)
                    {
                        want = Mode.One;
                    }
                    else if (s.Right)
                    {
                        want = Mode.Rotate;
                    }
                    else if (s.Wheel != 0)
                    {
                        want = Mode.Pinch;
                    }
                    break;
                case Mode.One:
                case Mode.Box:
                    if (!s.Left)
                    {
                        want = Mode.None;
                    }
                    break;
                case Mode.Rotate:
                    if (!s.Right)
                    {
                        want = Mode.None;
                    }
                    break;
                case Mode.Tilt:
                    if (!s.Middle && !s.Left)
                    {
                        want = Mode.None;
                    }
                    break;
                case Mode.Pinch:
                    if (s.Wheel != 0)
                    {
                        _pinchIdle = 0;
                    }
                    else if (++_pinchIdle >= PINCH_IDLE_FRAMES || s.Left || s.Right || s.Middle)
                    {
                        want = Mode.None;
                    }
                    break;
            }

            if (want != _mode)
            {
                // Lift whatever was down, then start the new gesture in the next frame, as real fingers would.
                if (_mode != Mode.None)
                {
                    EmitEnded();
                    _mode = Mode.None;
                    return _frame;
                }
                _mode = want;
                _anchor = p;
                _pinchHalf = PINCH_HALF;
                _pinchIdle = 0;
                // The fingers land this frame; the notch that started the pinch spreads them in the next.
                _pendingWheel = _mode == Mode.Pinch ? s.Wheel : 0;
            }
            else if (_mode == Mode.Pinch)
            {
                _pinchHalf = Math.Clamp(_pinchHalf + (s.Wheel + _pendingWheel) * PINCH_PER_NOTCH, 10f, 4000f);
                _pendingWheel = 0;
            }

            switch (_mode)
            {
                case Mode.One:
                    Emit(_frame.Camera, _frame.Taps, 0, p);
                    break;
                case Mode.Box:
                    Emit(null, _frame.Taps, 0, _anchor);
                    Emit(null, _frame.Taps, 1, p);
                    break;
                case Mode.Rotate:
                    {
                        float a = (p.X - _anchor.X) * ROTATE_DEG_PER_PIXEL * MathF.PI / 180f;
                        var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * ROTATE_RADIUS;
                        Emit(_frame.Camera, null, 0, _anchor + d);
                        Emit(_frame.Camera, null, 1, _anchor - d);
                        break;
                    }
                case Mode.Pinch:
                    Emit(_frame.Camera, null, 0, _anchor + new Vector2(_pinchHalf, 0));
                    Emit(_frame.Camera, null, 1, _anchor - new Vector2(_pinchHalf, 0));
                    break;
                case Mode.Tilt:
                    {
                        float dy = p.Y - _anchor.Y;
                        for (int i = 0; i < 3; i++)
                        {
                            Emit(_frame.Camera, null, i, _anchor + new Vector2((i - 1) * TILT_SPREAD, dy));
                        }
                        break;
                    }
            }
            Remember();
            return _frame;
        }

        private void Emit(List<Touch>? camera, List<Touch>? taps, int id, Vector2 pos)
        {
            TouchPhase phase = TouchPhase.Began;
            foreach (Touch t in _previous)
            {
                if (t.FingerId == id && t.Phase != TouchPhase.Ended && t.Phase != TouchPhase.Canceled)
                {
                    phase = t.Position == pos ? TouchPhase.Stationary : TouchPhase.Moved;
                }
            }
            var touch = new Touch(id, pos, phase);
            camera?.Add(touch);
            taps?.Add(touch);
        }

        private void EmitEnded()
        {
            // Same readers as when the fingers were down.
            bool toCamera = _mode is Mode.One or Mode.Rotate or Mode.Pinch or Mode.Tilt;
            bool toTaps = _mode is Mode.One or Mode.Box;
            foreach (Touch t in _previous)
            {
                var ended = new Touch(t.FingerId, t.Position, TouchPhase.Ended);
                if (toCamera)
                {
                    _frame.Camera.Add(ended);
                }
                if (toTaps)
                {
                    _frame.Taps.Add(ended);
                }
            }
            _previous.Clear();
        }

        private void Remember()
        {
            _previous.Clear();
            _previous.AddRange(_frame.Camera.Count >= _frame.Taps.Count ? _frame.Camera : _frame.Taps);
        }
    }
}
