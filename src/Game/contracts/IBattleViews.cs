using game;

/// <summary>What the battle host needs from the presentation: unit views and the battlefield's leftovers.</summary>
public interface IBattleViews
{
    /// <summary>A view of the kind's resource, taken from the view pool.</summary>
    IUnitView Create(UID uid);

    /// <summary>A view instantiated from a named resource, not pooled (obstacles of a tactics map).</summary>
    IUnitView Create(string name);

    /// <summary>Removes the bomb craters an earlier battle left.</summary>
    void ClearCraters();
}
