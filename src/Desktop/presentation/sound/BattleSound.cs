/// <summary>The sound manager as the battle host drives it.</summary>
public sealed class BattleSound : IBattleSound
{
    public void Init() => SoundManager.Init();

    public void Update() => SoundManager.Update();

    public void Finish() => SoundManager.Finish();
}
