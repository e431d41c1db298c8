using Steelmarch.platform;

namespace Steelmarch.presentation.screens
{
    public sealed class EffectSandboxScene : Scene
    {
        private readonly Engine _engine;

        public EffectSandboxScene(Engine engine)
        {
            _engine = engine;
        }

        public override string Name => Scenes.EFFECT_SANDBOX;
    }
}
