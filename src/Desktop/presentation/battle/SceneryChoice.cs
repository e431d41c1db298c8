namespace Steelmarch.presentation.battle
{
    /// <summary>The four battlefield sceneries; the battle host picks one and the scene builds it.</summary>
    public sealed class SceneryChoice : IScenery
    {
        public int Count => 4;

        public int Visible { get; private set; }

        public void SetVisible(int index, bool visible)
        {
            if (visible)
                Visible = index;
        }
    }
}
