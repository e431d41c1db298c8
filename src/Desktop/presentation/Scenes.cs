/*
 * Binds scene names to factories in the engine's scene registry, so a scene object is built only
 * when its factory runs; the last two scenes are registered by static methods of their own, which
 * receive the same engine.
 */
using Steelmarch.platform;
using Steelmarch.presentation.screens;

namespace Steelmarch.presentation
{
    /// <summary>The scenes the desktop game knows by name.</summary>
    public static class Scenes
    {
        public const string TITLE = "Title";
        public const string EFFECT_SANDBOX = "EffectSandbox";
        public const string WIDGETS = "Widgets";

        public static void RegisterAll(Engine engine)
        {
            engine.Scenes.Register(TITLE, () => new TitleScene(engine));
            engine.Scenes.Register(WIDGETS, () => new WidgetGalleryScene(engine));
            engine.Scenes.Register(EFFECT_SANDBOX, () => new EffectSandboxScene(engine));
            views.SandboxBattleScene.Register(engine);
            screens.replays.ReplayScene.Register(engine);
        }
    }
}
