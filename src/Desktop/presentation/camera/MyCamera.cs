/*
 * Turns touch frames and keyboard steps into changes of a CameraRig: where its root stands, which
 * way it faces, its tilt and the camera's distance. Start gives the pixel ratios the real screen
 * height; until then they assume 720. UpdateGestures takes the whole touch list once a frame,
 * picks a gesture by finger count and compares it with the positions, vector, distance and centre
 * remembered from earlier frames. The first frame of a new gesture only records these, so the view
 * does not jump. Pan, Rotate, TiltBy and ZoomBy change the same rig without using that memory.
 */
using System.Numerics;
using d2;
using Steelmarch.platform.input;

/// <summary>
/// The battle camera: one finger pans (after a drag threshold), two fingers pinch-zoom, rotate and pan by their
/// centre, three fingers tilt. Settings may be changed by the scene before <see cref="Start"/>.
/// </summary>
public sealed class MyCamera
{
    public const float RATIO_BY_HEIGHT = 0.75f;
    /// <summary>
    /// A pan begins once the drag in pixels times this reaches TOUCH_DIST_THRESHOLD: at height 720
    /// that is 1.44 / 0.02 = 72 pixels, a tenth of the screen height.
    /// </summary>
    public const float SCROLL_RATIO = 0.02f;
    public const float ZOOM_VAL = 0.5f;
    public const float ROTATE_VAL = 1f;

    public float MIN_X = -100;
    public float MAX_X = 100;
    public float MIN_Z = -100;
    public float MAX_Z = 100;
    public bool ENABLE_SCROLL = true;
    public bool ENABLE_ZOOM = true;
    public bool ENABLE_ROTATE = true;
    public bool ENABLE_TILE = true;
    /// <summary>
    /// Zoom bounds are positive distances, while ZoomBy keeps the camera's local z negative: 20 to
    /// 100 here means z from -20 to -100.
    /// </summary>
    public float MIN_ZOOM = 20;
    public float MAX_ZOOM = 100;
    public float MIN_TILT = 10;
    public float MAX_TILT = 90;
    public float ZOOM_MULTIFIER = 1;
    public float ROTATE_MULTIFIER = 1;
    public bool _checkOverUI = true;

    private readonly Vector2?[] _oldTouchPositions = new Vector2?[2];
    private int _oldTouchCount;
    private Vector2 _oldTouchVector;
    private float _oldTouchDistance;
    private Vector2 _oldCenterPosition;
    private Vector2 _velocity2;
    private bool _scroll;
    private float _screenHeight = 720;

    public MyCamera(CameraRig rig)
    {
        Rig = rig;
    }

    public CameraRig Rig { get; }

    public float TILT_RATIO { get; private set; } = 100f / 720f;

    public float TOUCH_DIST_THRESHOLD { get; private set; } = 720f / 500f;

    /// <summary>A one-finger pan is under way.</summary>
    public bool Scrolling => _scroll;

    /// <summary>
    /// Holds raw pixels while a one-finger drag is below the threshold, and world units once a pan
    /// step has been applied.
    /// </summary>
    public Vector2 Velocity => _velocity2;

    /// <summary>Fixes the screen-dependent ratios and checks the initial pose against the bounds (logged, kept).</summary>
    public void Start(float screenHeight)
    {
        // The fallback also keeps the divisions below and in GetRatioByHeight away from a zero
        // height.
        _screenHeight = screenHeight > 0 ? screenHeight : 720;
        TILT_RATIO = 100f / _screenHeight;
        TOUCH_DIST_THRESHOLD = _screenHeight / 500f;
        Vector3 p = Rig.RootPosition;
        if (p.X < MIN_X || p.X > MAX_X || p.Z < MIN_Z || p.Z > MAX_Z)
        {
            Log.Error("Invalid position value:" + p);
        }
        float zoom = MathF.Abs(Rig.CameraLocal.Z);
        if (zoom < MIN_ZOOM || zoom > MAX_ZOOM)
        {
            Log.Error("Invalid zoom value:" + Rig.CameraLocal.Z);
        }
        if (Rig.Tilt < MIN_TILT || Rig.Tilt > MAX_TILT)
        {
            Log.Error("Invalid tilt value:" + Rig.Tilt);
        }
    }

    /// <summary>Places the rig: root at (posX, its height, posZ) turned to rotY degrees, tilt in degrees, camera local z = zoom.</summary>
    public void Set(float posX, float posZ, float rotY, float tilt, float zoom)
    {
        // No bounds are applied to these values; a root outside them is pulled back by the next
        // CheckPosition.
        Rig.RootPosition = new Vector3(posX, Rig.RootPosition.Y, posZ);
        Rig.RootRotation = CameraRig.Yaw(rotY);
        Rig.Tilt = tilt;
        Rig.CameraLocal = new Vector3(Rig.CameraLocal.X, Rig.CameraLocal.Y, zoom);
    }

    /// <summary>World units per screen pixel at the current distance.</summary>
    public float GetRatioByHeight() => MathF.Abs(Rig.CameraLocal.Z) * RATIO_BY_HEIGHT / _screenHeight;

    public void CheckPosition()
    {
        Vector3 p = Rig.RootPosition;
        // Math.Clamp throws when the minimum exceeds the maximum, so a scene that changes the
        // bounds must keep each pair ordered.
        p.X = System.Math.Clamp(p.X, MIN_X, MAX_X);
        p.Z = System.Math.Clamp(p.Z, MIN_Z, MAX_Z);
        Rig.RootPosition = p;
    }

    /// <summary>One rendered frame of gestures. <paramref name="isOverUi"/> tells whether a screen point (y up) is over a control.</summary>
    public void UpdateGestures(List<Touch> touches, Func<Vector2, bool>? isOverUi)
    {
        int count = touches.Count;
        if (count == 0)
        {
            _oldTouchPositions[0] = null;
            _oldTouchPositions[1] = null;
        }
        else if (count == 1)
        {
            Touch t = touches[0];
            // Leaving here skips the update of _oldTouchCount, so a finger that first landed on a
            // control still counts as new when it slides off it.
            if ((_checkOverUI && isOverUi != null && isOverUi(t.Position)) || t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled)
            {
                _scroll = false;
                return;
            }
            if (_oldTouchCount == 1)
            {
                // Old minus new: the rig moves against the finger, so the ground seems to follow
                // it.
                Vector2 delta = _oldTouchPositions[0] is Vector2 old ? old - t.Position : Vector2.Zero;
                _velocity2 = delta;
                if (!_scroll && delta.Length() * SCROLL_RATIO < TOUCH_DIST_THRESHOLD)
                {
                    // The stored position stays as it was, so delta grows from where the finger
                    // landed and a slow drag can still cross the threshold.
                    return;
                }
                if (ENABLE_SCROLL)
                {
                    _scroll = true;
                    // With z = -30 and height 720 the ratio is 30 * 0.75 / 720 = 0.03125, so a
                    // 72-pixel drag moves the root 2.25 units.
                    _velocity2 *= GetRatioByHeight();
                    MoveRoot(_velocity2);
                    _oldTouchPositions[0] = t.Position;
                }
            }
            else
            {
                _oldTouchPositions[0] = t.Position;
                _oldTouchPositions[1] = null;
            }
        }
        else if (count == 2)
        {
            Vector2 p0 = touches[0].Position;
            Vector2 p1 = touches[1].Position;
            if (_oldTouchCount == 2)
            {
                Vector2 v = p0 - p1;
                float d = v.Length();
                if (ENABLE_ZOOM)
                {
                    // Spreading the fingers raises z towards zero and brings the camera closer: 64
                    // pixels more at ratio 0.03125 turn -30 into -28.
                    float z = Rig.CameraLocal.Z + (d - _oldTouchDistance) * GetRatioByHeight() * ZOOM_MULTIFIER;
                    float az = MathF.Abs(z);
                    // A step that would land outside the bounds is dropped whole, not shortened to
                    // reach the bound.
                    if (az >= MIN_ZOOM && az <= MAX_ZOOM)
                    {
                        Rig.CameraLocal = new Vector3(Rig.CameraLocal.X, Rig.CameraLocal.Y, z);
                    }
                }
                if (ENABLE_ROTATE)
                {
                    float angle = AngleBetween(v, _oldTouchVector);
                    // AngleBetween has no direction, so the cross product supplies it: from (1, 0)
                    // to (0, 1) it is 1, giving +90 degrees.
                    float sign = v.Y * _oldTouchVector.X - v.X * _oldTouchVector.Y > 0 ? 1f : -1f;
                    RotateRoot(sign * angle * ROTATE_MULTIFIER);
                }
                if (ENABLE_ZOOM)
                {
                    Vector2 c = (p0 + p1) / 2;
                    // The ratio is read again because the pinch above may have changed the
                    // distance. This pan depends on ENABLE_ZOOM, not ENABLE_SCROLL.
                    _velocity2 = (_oldCenterPosition - c) * GetRatioByHeight();
                    MoveRoot(_velocity2);
                    _oldCenterPosition = c;
                }
                _oldTouchPositions[0] = p0;
                _oldTouchPositions[1] = p1;
                _oldTouchVector = v;
                _oldTouchDistance = d;
            }
            else
            {
                Remember(p0, p1);
            }
        }
        else
        {
            if (!ENABLE_TILE)
            {
                return;
            }
            Vector2 p0 = touches[0].Position;
            Vector2 p1 = touches[1].Position;
            if (_oldTouchCount >= 3)
            {
                float dy0 = _oldTouchPositions[0] is Vector2 o0 ? p0.Y - o0.Y : 0;
                float dy1 = _oldTouchPositions[1] is Vector2 o1 ? p1.Y - o1.Y : 0;
                // The mean vertical movement, negated: with y up, dragging down raises the tilt.
                // At height 720, 72 pixels down by both fingers add 10 degrees.
                float e = -0.5f * (dy0 + dy1);
                float tilt = Rig.Tilt + e * TILT_RATIO;
                // Only the bound in the direction of travel is applied.
                tilt = e > 0 ? MathF.Min(tilt, MAX_TILT) : MathF.Max(tilt, MIN_TILT);
                Rig.Tilt = tilt;
                _oldTouchPositions[0] = p0;
                _oldTouchPositions[1] = p1;
                _oldTouchVector = p0 - p1;
                _oldTouchDistance = _oldTouchVector.Length();
            }
            else
            {
                Remember(p0, p1);
            }
        }
        // Must come after the branches, which compare count with the previous value to tell a
        // continuing gesture from a new one.
        _oldTouchCount = count;
        CheckPosition();
    }

    /// <summary>Keyboard pan: screen-relative steps in world units.</summary>
    public void Pan(float right, float forward)
    {
        if (ENABLE_SCROLL)
        {
            MoveRoot(new Vector2(right, forward));
            CheckPosition();
        }
    }

    public void Rotate(float degrees)
    {
        if (ENABLE_ROTATE)
        {
            RotateRoot(degrees);
        }
    }

    public void TiltBy(float degrees)
    {
        if (ENABLE_TILE)
        {
            Rig.Tilt = System.Math.Clamp(Rig.Tilt + degrees, MIN_TILT, MAX_TILT);
        }
    }

    /// <summary>Moves the camera closer (positive) or farther, within the zoom bounds.</summary>
    public void ZoomBy(float delta)
    {
        if (ENABLE_ZOOM)
        {
            // Clamping on the negative side stops at the bound: from -22, a delta of 5 gives -20.
            float z = System.Math.Clamp(Rig.CameraLocal.Z + delta, -MAX_ZOOM, -MIN_ZOOM);
            Rig.CameraLocal = new Vector3(Rig.CameraLocal.X, Rig.CameraLocal.Y, z);
        }
    }

    private void Remember(Vector2 p0, Vector2 p1)
    {
        _oldTouchPositions[0] = p0;
        _oldTouchPositions[1] = p1;
        _oldTouchVector = p0 - p1;
        _oldTouchDistance = _oldTouchVector.Length();
        _oldCenterPosition = (p0 + p1) / 2;
    }

    private void MoveRoot(Vector2 v)
    {
        // Does not check the bounds; callers run CheckPosition afterwards.
        Rig.RootPosition += Rig.Right * v.X + Rig.Forward * v.Y;
    }

    private void RotateRoot(float degrees)
    {
        // About the world's vertical axis through the root itself: only the root's orientation changes.
        Rig.RootRotation = Quaternion.Normalize(CameraRig.Yaw(degrees) * Rig.RootRotation);
    }

    private static float AngleBetween(Vector2 a, Vector2 b)
    {
        float len = a.Length() * b.Length();
        // Fingers at the same point give a zero vector, which has no angle and would divide by
        // zero.
        if (len < 1e-15f)
        {
            return 0;
        }
        // Rounding can push the quotient just past 1, where Acos would return NaN.
        float dot = System.Math.Clamp(Vector2.Dot(a, b) / len, -1f, 1f);
        return MathF.Acos(dot) * 180f / MathF.PI;
    }
}
