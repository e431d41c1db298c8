using System;
using System.Collections.Generic;
using System.Numerics;

/// <summary>
/// Turns taps on the set-up battlefield into placements: a single finger that goes down and comes up again
/// within a hundredth of the screen height of where it went down, off the screen's controls. The point used is
/// where the finger went down, so a drag never places a unit.
/// </summary>
public sealed class UnitAdder
{
    public float THRESHOLD { get; private set; }

    private Vector2? _downPos;

    /// <summary>Fixes the threshold from the screen height when the scene starts.</summary>
    public void Start(float screenHeight)
    {
        THRESHOLD = screenHeight / 100f;
        _downPos = null;
    }

    /// <summary>Per rendered frame with this frame's fingers; <paramref name="addUnit"/> gets each tap's world point.</summary>
    public void Update(IReadOnlyList<Finger> fingers, IPlacementRay ray, Action<Vector3> addUnit)
    {
        if (fingers.Count != 1)
        {
            _downPos = null;
            return;
        }
        Finger f = fingers[0];
        switch (f.Phase)
        {
            case FingerPhase.Began:
                if (!f.OverControl)
                    _downPos = f.Position;
                break;
            case FingerPhase.Moved:
                if (f.OverControl || _downPos == null || Vector2.Distance(f.Position, _downPos.Value) > THRESHOLD)
                    _downPos = null;
                break;
            case FingerPhase.Ended:
                if (!f.OverControl && _downPos != null)
                {
                    if (ray.Cast(_downPos.Value, out Vector3 p))
                        addUnit(new Vector3(p.X, 0f, p.Z));
                }
                _downPos = null;
                break;
        }
    }
}
