namespace game
{
    /// <summary>Broadcasts of the battle. ON_DIE carries int[3]: id, side and kind of the dying unit.</summary>
    public enum MESSAGE_TYPE
    {
        ON_DIE = 0,
    }
}
