/*
 * Counts the requests to keep the screen awake, for tests to check.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

public sealed class FakePlatform : IBattlePlatform
{
    public int Awake;

    public void KeepScreenAwake() => Awake++;
}
