/*
 * Lets a battle run with no presentation, as BattleWarmUp does by passing Instance to
 * GameLogic.Init.
 */
namespace game
{
    /// <summary>Hands every unit the shared <see cref="NullUnitView"/>.</summary>
    public sealed class NullUnitViewFactory : IUnitViewFactory
    {
        public static readonly NullUnitViewFactory Instance = new NullUnitViewFactory();

        private NullUnitViewFactory()
        {
        }

        /// <summary>
        /// Ignores the kind and allocates nothing per unit.
        /// </summary>
        public IUnitView OnCreate(UID uid) => NullUnitView.Instance;
    }
}
