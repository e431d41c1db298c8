using game;

namespace Steelmarch.Tools.campaign
{
    /// <summary>The presentation of a battle host nobody watches: every view is the silent one.</summary>
    public sealed class HeadlessViews : IBattleViews
    {
        public static readonly HeadlessViews Instance = new HeadlessViews();

        public IUnitView Create(UID uid) => NullUnitView.Instance;

        public IUnitView Create(string name) => NullUnitView.Instance;

        public void ClearCraters()
        {
        }
    }
}
