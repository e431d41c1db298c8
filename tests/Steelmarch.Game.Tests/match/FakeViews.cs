/*
 * Hands out recording unit views that write to one CallLog, and keeps them in creation order for
 * later inspection.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

public sealed class FakeViews : IBattleViews
{
    private readonly CallLog _log;

    public FakeViews(CallLog log) => _log = log;

    public readonly List<FakeUnitView> Views = new List<FakeUnitView>();

    public IUnitView Create(UID uid) => Make(uid.ToString());

    public IUnitView Create(string name) => Make(name);

    /// <summary>
    /// Both Create overloads end here, so a view is listed in Views whichever way it was requested.
    /// </summary>
    private FakeUnitView Make(string name)
    {
        FakeUnitView v = new FakeUnitView(_log, name);
        Views.Add(v);
        return v;
    }

    public void ClearCraters() => _log.Add("views.craters");
}
