/// <summary>Ends the match; online it also shows why on the combat HUD.</summary>
public sealed class GameTaskEndWithMessage : IGameTask
{
    public readonly string _message;

    public GameTaskEndWithMessage(string messageKey)
    {
        _message = Lang.Get(messageKey);
    }

    public void Do()
    {
        GameManager? host = GameManager.Instance;
        if (host == null)
            return;
        if (MatchInfo._gameMode == GAME_MODE.COMBAT_PVP)
            host.Services.CombatUI?.ShowAbandoned(_message);
        host.SetMatchEnd();
    }
}
