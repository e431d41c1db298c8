using game;

/// <summary>What the selection logic needs of a unit's view.</summary>
public interface ISelectable
{
    int Id { get; }

    SIDE Side { get; }

    /// <summary>Position in hundredths of a world unit (battle x, y).</summary>
    (int X, int Y) Pos { get; }

    void Select();

    void Unselect();

    void SetMoveTarget(int x100, int y100, bool forceMove);

    void SetAttackTarget(ISelectable target);
}
