using game;

/// <summary>
/// One order of a recorded battle. It is applied when the battle stands at <see cref="Frame"/>, just before the
/// next simulation step, exactly where the live match applied it.
/// </summary>
public readonly record struct ReplayOrder(int Frame, ReplayOrderKind Kind, UID Uid, SIDE Side, int X, int Y, int UnitId, int TargetId, bool Force)
{
    public static ReplayOrder Enter(int frame, UID uid, SIDE side, int x, int y) =>
        new ReplayOrder(frame, ReplayOrderKind.ENTER, uid, side, x, y, -1, -1, false);

    public static ReplayOrder Move(int frame, int unitId, int x, int y, bool force) =>
        new ReplayOrder(frame, ReplayOrderKind.MOVE, UID.None, SIDE.NONE, x, y, unitId, -1, force);

    public static ReplayOrder Attack(int frame, int unitId, int targetId) =>
        new ReplayOrder(frame, ReplayOrderKind.ATTACK, UID.None, SIDE.NONE, 0, 0, unitId, targetId, false);
}
