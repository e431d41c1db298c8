namespace game
{
    /// <summary>Attack class of a weapon; views pick death animations and effects by it.</summary>
    public enum ATTACK_TYPE
    {
        N = 0,
        G = 1,
        C = 2,
        E = 3,
        F = 4,
        D = 5,
        S = 6,
    }
}
