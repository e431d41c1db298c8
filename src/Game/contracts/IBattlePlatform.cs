/// <summary>What the battle host asks of the platform besides drawing.</summary>
public interface IBattlePlatform
{
    /// <summary>Keeps the screen from sleeping while a battle runs.</summary>
    void KeepScreenAwake();
}
