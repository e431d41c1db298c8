/*
 * Records sound start and finish as lines in the shared CallLog, and counts updates in a field
 * instead.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

public sealed class FakeSound : IBattleSound
{
    private readonly CallLog _log;

    public FakeSound(CallLog log) => _log = log;

    public int Updates;

    public void Init() => _log.Add("sound.init");
    public void Update() => Updates++;
    public void Finish() => _log.Add("sound.finish");
}
