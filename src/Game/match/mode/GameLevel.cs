using game;

/// <summary>A campaign level: the player's army (DOWN) against the stage's army (UP).</summary>
public class GameLevel : GameBase
{
    public GameLevel(GameManager host) : base(host)
    {
    }

    /// <summary>Only winning the last level reached unlocks the next one; replaying an older level unlocks nothing.</summary>
    public override void End()
    {
        _matchEnd = true;
        Services.ResultPopup?.Open(_winSide);
        switch (_winSide)
        {
            case SIDE.UP:
                Services.GameUI?.End("YOU LOSE");
                break;
            case SIDE.DOWN:
                IMatchRecords? records = Services.Records;
                records?.CountLevelWin();
                Services.GameUI?.End("YOU WIN");
                if (records != null)
                {
                    int last = records.GetLastLevel();
                    if (records.GetCurrentLevel() == last)
                        records.SetLastLevel(last + 1);
                }
                break;
            default:
                Services.GameUI?.End("DRAW");
                break;
        }
        _host.PostGameTask(new GameTaskEnd());
    }
}
