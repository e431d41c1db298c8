/// <summary>
/// One air-strike skill of the local player: three uses, each granted only once the kind's cool-down has
/// passed since the last one (the first counts from frame 0).
/// </summary>
public sealed class SkillBudget
{
    public const int USE_COUNT = 3;

    public int _count = USE_COUNT;
    public int _startFrame;
    public readonly int _coolFrame;

    public SkillBudget(int coolFrame)
    {
        _coolFrame = coolFrame;
    }

    /// <summary>Cover fill the HUD shows: 1 with no use left, 0 once ready, the remaining cool-down between.</summary>
    public float CoverFill(int frame)
    {
        if (_count <= 0)
            return 1f;
        int passed = frame - _startFrame;
        if (passed >= _coolFrame)
            return 0f;
        return 1f - (float)passed / _coolFrame;
    }

    public bool CanUse(int frame) => frame - _startFrame >= _coolFrame && _count > 0;

    /// <summary>Grants a use at <paramref name="frame"/> when allowed.</summary>
    public bool Use(int frame)
    {
        if (!CanUse(frame))
            return false;
        _startFrame = frame;
        _count -= 1;
        return true;
    }
}
