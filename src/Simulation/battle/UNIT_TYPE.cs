namespace game
{
    /// <summary>Target class of a kind; it picks the damage column that hits it.</summary>
    public enum UNIT_TYPE
    {
        H = 0,
        L = 1,
        M = 2,
        B = 3,
        A = 4,
        E = 5,
    }
}
