namespace game
{
    /// <summary>An order queued on a unit and applied at its next update. Orders come from pools.</summary>
    public interface IUnitCommand
    {
        void Do(BaseUnit unit);

        void Release();
    }
}
