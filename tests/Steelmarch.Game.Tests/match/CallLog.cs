using System;
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

/// <summary>Every call the battle makes on the presentation, in order, as readable lines.</summary>
public sealed class CallLog
{
    public readonly List<string> Lines = new List<string>();

    public void Add(string line) => Lines.Add(line);

    public List<string> StartingWith(string prefix) => Lines.FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal));
}
