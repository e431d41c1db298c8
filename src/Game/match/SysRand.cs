using System;
using System.Collections.Generic;

/// <summary>
/// Random choices made outside the battle simulation (the computer's nation, deck and entry points, random
/// scenery). It never touches the simulation's own stream, so drawing from it cannot change a battle's course.
/// </summary>
public sealed class SysRand
{
    /// <summary>The program-wide source, seeded from the clock once per run.</summary>
    public static readonly SysRand Shared = new SysRand();

    private readonly Random _sysRand;
    private readonly object _lock = new object();

    public SysRand()
    {
        _sysRand = new Random();
    }

    public SysRand(int seed)
    {
        _sysRand = new Random(seed);
    }

    /// <summary>An integer from <paramref name="min"/> inclusive to <paramref name="max"/> exclusive.</summary>
    public int SysRandNext(int min, int max)
    {
        lock (_lock)
            return _sysRand.Next(min, max);
    }

    /// <summary>In place: for i from the count down to 2, swap element i - 1 with a random one below i.</summary>
    public void ShuffleSysRand<T>(IList<T> list)
    {
        for (int i = list.Count; i >= 2; i--)
        {
            int j = SysRandNext(0, i);
            (list[j], list[i - 1]) = (list[i - 1], list[j]);
        }
    }
}
