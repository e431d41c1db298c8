namespace game
{
    /// <summary>Card tier of a kind: N none, S soldiers, V vehicles, E epic.</summary>
    public enum TIER
    {
        N = 0,
        S = 1,
        V = 2,
        E = 3,
    }
}
