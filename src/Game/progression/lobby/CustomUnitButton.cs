using game;

/// <summary>A unit card of the custom setup: there is no budget, so only the selection border changes.</summary>
public sealed class CustomUnitButton : UnitButton
{
    public override void Refresh(UID selected, int currentMoney) => SetBorder(selected);
}
