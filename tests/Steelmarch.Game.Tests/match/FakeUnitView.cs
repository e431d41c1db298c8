/*
 * Stands in for the visible side of a unit and turns two simulation events, set-up and death, into
 * log lines. The name passed to the constructor tells views apart, because they can share one
 * CallLog.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

/// <summary>A unit view that writes what the simulation tells it.</summary>
public sealed class FakeUnitView : IUnitView
{
    private readonly CallLog _log;
    private readonly string _name;

    public FakeUnitView(CallLog log, string name)
    {
        _log = log;
        _name = name;
    }

    /// <summary>
    /// Null until OnInit has run; afterwards a test reaches the simulated unit through it.
    /// </summary>
    public BaseUnit? Unit;

    public void OnInit(BaseUnit unit, Vector pos, int rotation, int altitude)
    {
        Unit = unit;
        _log.Add($"view.init {_name} {unit._side} {pos._x} {pos._y}");
    }

    /// <summary>
    /// The empty callbacks leave no trace, so movement or hits cannot disturb a comparison of log
    /// lines.
    /// </summary>
    public void OnMove(Vector pos, int altitude) { }
    public void OnStop(Vector pos) { }
    public void OnRotate(int rotation, int turretRotation) { }
    public void OnAttack(int rotation, int turretRotation, int fireAngle, int fireCount) { }
    public void OnDie(ATTACK_TYPE attackType) => _log.Add($"view.die {_name}");
    public void OnDestroyUnit() { }
    public void OnExplode(BaseUnit? target, Vector hitPos, int hitHeight) { }
    public void OnHit(int hp, int curHp, int damage, bool critical) { }
    public void OnSetState(BaseUnit.STATE state) { }
}
