/// <summary>Where finished battles' replays go (the replay folder in the game; a list in tests).</summary>
public interface IReplaySink
{
    /// <summary>Called once on the main thread when a battle has been decided.</summary>
    void Save(Replay replay);
}
