using game;

/// <summary>The presentation of a battle nobody watches: every view is the silent one.</summary>
public sealed class NullBattleViews : IBattleViews
{
    public static readonly NullBattleViews INSTANCE = new NullBattleViews();

    public IUnitView Create(UID uid) => NullUnitView.Instance;

    public IUnitView Create(string name) => NullUnitView.Instance;

    public void ClearCraters()
    {
    }
}
