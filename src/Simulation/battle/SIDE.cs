namespace game
{
    /// <summary>The two fighting sides and the neutral side. COUNT shares its value with NONE.</summary>
    public enum SIDE
    {
        UP = 0,
        DOWN = 1,
        NONE = 2,
        COUNT = 2,
    }
}
