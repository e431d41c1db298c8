/*
 * Supplies the view that GameLogic.CreateUnit fetches just before it initialises the unit.
 */
namespace game
{
    public interface IUnitViewFactory
    {
        IUnitView OnCreate(UID uid);
    }
}
