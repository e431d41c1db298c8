/// <summary>Plays two stored armies against each other with the base rules.</summary>
public class GameReplay : GameBase
{
    public GameReplay(GameManager host) : base(host)
    {
    }
}
