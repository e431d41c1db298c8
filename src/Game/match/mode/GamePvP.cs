/// <summary>Two armies fighting on their own, ended like the base mode.</summary>
public class GamePvP : GameBase
{
    public GamePvP(GameManager host) : base(host)
    {
    }

    public override void End() => base.End();

    public override void OnMessageDie(int[] onDieParam)
    {
    }
}
