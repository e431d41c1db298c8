using System.Numerics;

/// <summary>The tap recogniser of the tactics battle: every gesture goes to the selection.</summary>
public sealed class TacticsControl : TapGestures
{
    protected override void OnClick(Vector2 screenPos) => SelectionManager.Click(screenPos);

    protected override void OnDoubleClick(Vector2 screenPos) => SelectionManager.DoubleClick(screenPos);

    protected override void OnGroupSelect(Vector2 pos1, Vector2 pos2) => SelectionManager.GroupSelect(pos1, pos2);
}
