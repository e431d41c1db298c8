/// <summary>
/// Where a group goes when the player taps the ground: every unit keeps its place in the group and the group's
/// centre (the middle of its bounding box, integer halves truncated towards zero) moves to the tapped point.
/// Positions are hundredths of a world unit.
/// </summary>
public static class GroupMoveMath
{
    public static (int X, int Y) Center(IReadOnlyList<(int X, int Y)> positions)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var (x, y) in positions)
        {
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);
        }
        return ((maxX + minX) / 2, (maxY + minY) / 2);
    }

    /// <summary>Each unit's move target for a tap at <paramref name="dest"/>, in the order given.</summary>
    public static void Targets(IReadOnlyList<(int X, int Y)> positions, (int X, int Y) dest, List<(int X, int Y)> result)
    {
        result.Clear();
        if (positions.Count == 0)
        {
            return;
        }
        var (cx, cy) = Center(positions);
        foreach (var (x, y) in positions)
        {
            result.Add((x + dest.X - cx, y + dest.Y - cy));
        }
    }
}
