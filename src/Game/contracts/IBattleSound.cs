/// <summary>The battle's sound manager as the host and the modes drive it.</summary>
public interface IBattleSound
{
    /// <summary>Battle start: reads the switches, prepares the engine loops and the ambience.</summary>
    void Init();

    /// <summary>Once per simulated main-loop frame.</summary>
    void Update();

    /// <summary>Match end: stops the looping unit sounds.</summary>
    void Finish();
}
