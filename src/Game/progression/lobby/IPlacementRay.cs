using System.Numerics;

/// <summary>What a ray from the camera through a screen point hits first on a set-up battlefield.</summary>
public interface IPlacementRay
{
    /// <summary>
    /// The ground (its point, y = 0) or a placed unit (its foot point), whichever is nearer; false when the ray
    /// hits neither.
    /// </summary>
    bool Cast(Vector2 screen, out Vector3 point);
}
