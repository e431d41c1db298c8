/// <summary>The level map: an element for each of the campaign's levels.</summary>
public sealed class LevelMap
{
    public readonly LevelElement[] Elements = new LevelElement[GameData.MAX_LEVEL];

    public LevelMap()
    {
        for (int i = 0; i < Elements.Length; i++)
            Elements[i] = new LevelElement(i + 1);
    }

    public void Open()
    {
        foreach (LevelElement e in Elements)
            e.Refresh();
    }
}
