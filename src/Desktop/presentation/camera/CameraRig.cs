using System.Numerics;

/// <summary>
/// The battle camera's rig: a root on the ground plane (pan and yaw), a "Tilt" child turned about its x axis,
/// and the camera under it at local z = minus the viewing distance. World space has y up and the camera looks
/// along its local +z, x to the right.
/// </summary>
public sealed class CameraRig
{
    public const float FOV_Y = 60f;

    public Vector3 RootPosition;

    public Quaternion RootRotation = Quaternion.Identity;

    /// <summary>Tilt angle in degrees (90 looks straight down).</summary>
    public float Tilt = 45f;

    /// <summary>The camera's local position under the tilt child; z is minus the viewing distance (the zoom), x and y carry the shake.</summary>
    public Vector3 CameraLocal = new(0, 0, -30);

    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, RootRotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, RootRotation);

    public Quaternion TiltRotation => Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tilt * MathF.PI / 180f);

    /// <summary>The camera's world orientation: the root's turn applied after the tilt.</summary>
    public Quaternion CameraRotation => RootRotation * TiltRotation;

    public Vector3 CameraPosition => RootPosition + Vector3.Transform(CameraLocal, CameraRotation);

    public Vector3 CameraForward => Vector3.Transform(Vector3.UnitZ, CameraRotation);

    public Vector3 CameraUp => Vector3.Transform(Vector3.UnitY, CameraRotation);

    /// <summary>The root's yaw in degrees, in [0, 360).</summary>
    public float YawDegrees
    {
        get
        {
            Vector3 f = Forward;
            float deg = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
            return deg < 0 ? deg + 360f : deg;
        }
    }

    /// <summary>The ray through a screen point (pixels, origin bottom left, y up).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen, float width, float height)
    {
        float t = MathF.Tan(FOV_Y * 0.5f * MathF.PI / 180f);
        float x = (2f * screen.X / width - 1f) * t * (width / height);
        float y = (2f * screen.Y / height - 1f) * t;
        Vector3 dir = Vector3.Normalize(Vector3.Transform(new Vector3(x, y, 1f), CameraRotation));
        return (CameraPosition, dir);
    }

    /// <summary>Where a screen point's ray meets the ground (height 0); false when it looks away from it.</summary>
    public bool ScreenToGround(Vector2 screen, float width, float height, out Vector3 hit)
    {
        var (o, d) = ScreenPointToRay(screen, width, height);
        hit = default;
        if (d.Y > -1e-6f)
        {
            return false;
        }
        float k = -o.Y / d.Y;
        hit = o + d * k;
        hit.Y = 0;
        return true;
    }

    /// <summary>The screen point (origin bottom left) of a world point, and whether it is in front of the camera.</summary>
    public bool WorldToScreen(Vector3 world, float width, float height, out Vector2 screen)
    {
        Vector3 local = Vector3.Transform(world - CameraPosition, Quaternion.Conjugate(CameraRotation));
        screen = default;
        if (local.Z <= 1e-4f)
        {
            return false;
        }
        float t = MathF.Tan(FOV_Y * 0.5f * MathF.PI / 180f);
        float x = local.X / (local.Z * t * (width / height));
        float y = local.Y / (local.Z * t);
        screen = new Vector2((x + 1f) * 0.5f * width, (y + 1f) * 0.5f * height);
        return true;
    }
}
