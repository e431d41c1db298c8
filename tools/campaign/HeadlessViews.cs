using game;
using Steelmarch.Tools.battle;

namespace Steelmarch.Tools.campaign
{
    /// <summary>The presentation of a battle host nobody watches: every view is the silent one.</summary>
    public sealed class HeadlessViews : IBattleViews
    {
        public static readonly HeadlessViews Instance = new HeadlessViews();

        public IUnitView Create(UID uid) => SilentUnitView.Instance;

        public IUnitView Create(string name) => SilentUnitView.Instance;

        public void ClearCraters()
        {
        }
    }
}
