using game;

/// <summary>
/// The player's unit orders (tactics): they go to the unit as before and into the running battle's replay,
/// so a replay can give them again at the same frame.
/// </summary>
public static class BattleOrders
{
    public static void Move(BaseUnit unit, int x100, int y100, bool forceMove)
    {
        GameManager.Instance?.Recorder?.Moved(unit._id, x100, y100, forceMove);
        unit.EnqueueMoveTarget(x100, y100, forceMove);
    }

    public static void Attack(BaseUnit unit, BaseUnit target)
    {
        GameManager.Instance?.Recorder?.Attacked(unit._id, target._id);
        unit.EnqueueAttackTarget(target);
    }
}
