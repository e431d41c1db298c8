/// <summary>Shows a message on the combat HUD of an online match.</summary>
public sealed class GameTaskMessage : IGameTask
{
    public readonly string _message;

    public GameTaskMessage(string messageKey)
    {
        _message = Lang.Get(messageKey);
    }

    public void Do()
    {
        if (MatchInfo._gameMode == GAME_MODE.COMBAT_PVP)
            GameManager.Instance?.Services.CombatUI?.ShowMessage(_message);
    }
}
