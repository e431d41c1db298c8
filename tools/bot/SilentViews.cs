using game;

namespace Steelmarch.Tools.bot
{
    /// <summary>The views of a battle nobody watches: every unit gets the shared null view.</summary>
    public sealed class SilentViews : IBattleViews
    {
        public IUnitView Create(UID uid) => NullUnitView.Instance;

        public IUnitView Create(string name) => NullUnitView.Instance;

        public void ClearCraters()
        {
        }
    }
}
