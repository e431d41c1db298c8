/// <summary>Marks the match end on the host.</summary>
public sealed class GameTaskEnd : IGameTask
{
    public void Do() => GameManager.Instance?.SetMatchEnd();
}
