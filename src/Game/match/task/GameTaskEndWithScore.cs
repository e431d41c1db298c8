using game;

/// <summary>Ends the match once a score has been decided; the side itself is already on the mode.</summary>
public sealed class GameTaskEndWithScore : IGameTask
{
    public GameTaskEndWithScore(SIDE winSide)
    {
    }

    public void Do() => GameManager.Instance?.SetMatchEnd();
}
