using System.Numerics;
using game;

/// <summary>The battle as the selection logic sees it: picking, the units in a box, and which ids still exist.</summary>
public interface ISelectionWorld
{
    bool Pick(Vector2 screenPos, int layerMask, out PickHit hit);

    void GetUnitsInArea(SIDE side, (int X, int Y) min, (int X, int Y) max, List<ISelectable> result);

    bool Exists(int id);

    /// <summary>Shows the attack mark where the player tapped an enemy.</summary>
    void ShowAttackMark(Vector2 screenPos);
}
