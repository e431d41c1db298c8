using System;

/// <summary>The nation chooser: three flags (0 USA, 1 GER, 2 SOV) stepped round by two arrows.</summary>
public sealed class FlagControl
{
    public const int COUNT = 3;

    public int Selected { get; private set; }

    public event Action<int>? IndexChanged;

    public void Init(int index)
    {
        Selected = ((index % COUNT) + COUNT) % COUNT;
        IndexChanged?.Invoke(Selected);
    }

    public void Left() => Init(Selected - 1);

    public void Right() => Init(Selected + 1);
}
