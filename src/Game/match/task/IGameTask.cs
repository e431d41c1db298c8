/// <summary>Work posted to the battle host and run on the main thread, one task per rendered frame.</summary>
public interface IGameTask
{
    void Do();
}
