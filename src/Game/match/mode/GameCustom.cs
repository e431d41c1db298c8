using game;

/// <summary>A custom battle: the player set up both armies, left (DOWN) and right (UP).</summary>
public class GameCustom : GameBase
{
    public GameCustom(GameManager host) : base(host)
    {
    }

    /// <summary>Counts the daily mission whatever the result; nothing else is recorded.</summary>
    public override void End()
    {
        _matchEnd = true;
        Services.ResultPopup?.Open(_winSide);
        Services.Records?.CountCustomWin();
        string message = _winSide == SIDE.UP ? "RIGHT WIN" : _winSide == SIDE.DOWN ? "LEFT WIN" : "DRAW";
        Services.GameUI?.End(message);
        _host.PostGameTask(new GameTaskEnd());
    }
}
