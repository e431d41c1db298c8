/*
 * Stands in for map scenery with one visibility flag per item, so a test can compare the whole
 * array afterwards.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

public sealed class FakeScenery : IScenery
{
    public readonly bool[] Visible;

    public FakeScenery(int count) => Visible = new bool[count];

    public int Count => Visible.Length;

    /// <summary>
    /// Changes one flag only; an index outside 0 to Count - 1 throws.
    /// </summary>
    public void SetVisible(int index, bool visible) => Visible[index] = visible;
}
