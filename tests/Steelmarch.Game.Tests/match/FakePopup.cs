/*
 * Logs the winning side as a "popup" line among the other presentation calls.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

public sealed class FakePopup : IResultPopup
{
    private readonly CallLog _log;

    public FakePopup(CallLog log) => _log = log;

    public void Open(SIDE winSide) => _log.Add("popup " + winSide);
}
