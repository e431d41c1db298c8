/*
 * Stores the battle's tap handlers so that a test can invoke them, and answers ground lookups from
 * a table the test fills.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

public sealed class FakeInput : IBattleInput
{
    public Action<Vector2>? Tap;
    public Action<Vector2>? DoubleTap;
    public bool GroupSelectionOff;

    /// <summary>Ground point per screen point; a screen point not listed misses the ground.</summary>
    public readonly Dictionary<Vector2, Vector3> Ground = new Dictionary<Vector2, Vector3>();

    public void SetTapHandlers(Action<Vector2>? tap, Action<Vector2>? doubleTap)
    {
        Tap = tap;
        DoubleTap = doubleTap;
    }

    public void DisableGroupSelection() => GroupSelectionOff = true;

    /// <summary>
    /// Needs an exactly equal screen point; a miss returns false and a zero worldPos.
    /// </summary>
    public bool ScreenToGround(Vector2 screenPos, out Vector3 worldPos) => Ground.TryGetValue(screenPos, out worldPos);
}
