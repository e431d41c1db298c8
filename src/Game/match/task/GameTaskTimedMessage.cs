/// <summary>Shows a message on the combat HUD that disappears by itself, in any mode.</summary>
public sealed class GameTaskTimedMessage : IGameTask
{
    public readonly string _message;

    public GameTaskTimedMessage(string messageKey)
    {
        _message = Lang.Get(messageKey);
    }

    public void Do() => GameManager.Instance?.Services.CombatUI?.ShowTimedMessage(_message);
}
