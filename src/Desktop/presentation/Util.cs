using System.Numerics;

/// <summary>Conversions between the battle's fixed-point plane and the drawn world (y up; battle y is world z).</summary>
public static class Util
{
    public static float ToFloat(int value) => value / 100f;

    public static Vector3 ToVector3(int x100, int y100, int height) => new(ToFloat(x100), ToFloat(height), ToFloat(y100));

    /// <summary>Hundredths, in single precision, rounded half to even.</summary>
    public static int ToInt100(float f) => (int)MathF.Round(f * 100f, MidpointRounding.ToEven);

    public static (int X, int Y) ToD2Vector(Vector3 world) => (ToInt100(world.X), ToInt100(world.Z));

    /// <summary>The turn of a battle heading: heading 0 faces world +x, 9000 faces world +z.</summary>
    public static Quaternion ToQuaternion(int rotation) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (45000 - rotation) / 100f * MathF.PI / 180f);

    /// <summary>The heading the local side starts with: 9000 for the lower side, 27000 for the upper.</summary>
    public static Quaternion GetFlagRotation(bool localIsDown) => ToQuaternion(localIsDown ? 9000 : 27000);
}
