/// <summary>Hides the combat HUD message of an online match.</summary>
public sealed class GameTaskHideMessage : IGameTask
{
    public void Do()
    {
        if (MatchInfo._gameMode == GAME_MODE.COMBAT_PVP)
            GameManager.Instance?.Services.CombatUI?.HideMessage();
    }
}
