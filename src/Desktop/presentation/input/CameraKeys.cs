using Raylib_cs;
using Steelmarch.platform.input;

/// <summary>
/// The keyboard's camera controls of one frame: W A S D or the arrows pan, Q and E rotate, R and F tilt,
/// + and - (or Page Up and Page Down) zoom; C, Space/P and F1 are one-shot presses.
/// </summary>
public struct CameraKeys
{
    public const float PAN_SPEED = 20f;
    public const float ROTATE_SPEED = 90f;
    public const float TILT_SPEED = 40f;
    public const float ZOOM_SPEED = 20f;

    public bool Forward, Back, Left, Right, RotateLeft, RotateRight, TiltUp, TiltDown, ZoomIn, ZoomOut;
    public bool NextView, Pause, Help;

    public static CameraKeys Read() => new()
    {
        Forward = Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up),
        Back = Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down),
        Left = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left),
        Right = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right),
        RotateLeft = Raylib.IsKeyDown(KeyboardKey.Q),
        RotateRight = Raylib.IsKeyDown(KeyboardKey.E),
        TiltUp = Raylib.IsKeyDown(KeyboardKey.R),
        TiltDown = Raylib.IsKeyDown(KeyboardKey.F),
        ZoomIn = Raylib.IsKeyDown(KeyboardKey.Equal) || Raylib.IsKeyDown(KeyboardKey.KpAdd) || Raylib.IsKeyDown(KeyboardKey.PageUp),
        ZoomOut = Raylib.IsKeyDown(KeyboardKey.Minus) || Raylib.IsKeyDown(KeyboardKey.KpSubtract) || Raylib.IsKeyDown(KeyboardKey.PageDown),
        NextView = KeyPresses.Pressed(KeyboardKey.C),
        Pause = KeyPresses.Pressed(KeyboardKey.Space) || KeyPresses.Pressed(KeyboardKey.P),
        Help = KeyPresses.Pressed(KeyboardKey.F1),
    };

    /// <summary>Moves the camera for held keys over <paramref name="dt"/> seconds; presets for C.</summary>
    public readonly void Apply(MyCamera camera, CameraToggle? toggle, float dt)
    {
        float pan = PAN_SPEED * dt;
        camera.Pan((Right ? pan : 0) - (Left ? pan : 0), (Forward ? pan : 0) - (Back ? pan : 0));
        if (RotateLeft != RotateRight)
        {
            camera.Rotate((RotateRight ? 1 : -1) * ROTATE_SPEED * dt);
        }
        if (TiltUp != TiltDown)
        {
            camera.TiltBy((TiltUp ? 1 : -1) * TILT_SPEED * dt);
        }
        if (ZoomIn != ZoomOut)
        {
            camera.ZoomBy((ZoomIn ? 1 : -1) * ZOOM_SPEED * dt);
        }
        if (NextView)
        {
            toggle?.Toggle();
        }
    }
}
