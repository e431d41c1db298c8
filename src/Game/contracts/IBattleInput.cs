using System;
using System.Numerics;

/// <summary>Battle touch input and the camera's ground picking, as the modes use them.</summary>
public interface IBattleInput
{
    /// <summary>Installs the handlers of single and double taps (null removes one).</summary>
    void SetTapHandlers(Action<Vector2>? tap, Action<Vector2>? doubleTap);

    /// <summary>Switches the box-selection gesture off.</summary>
    void DisableGroupSelection();

    /// <summary>Projects a screen point onto the battlefield ground; false when the ray meets no ground.</summary>
    bool ScreenToGround(Vector2 screenPos, out Vector3 worldPos);
}
