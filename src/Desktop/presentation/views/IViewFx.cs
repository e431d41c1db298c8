using System.Numerics;
using game;

namespace Steelmarch.presentation.views
{
    /// <summary>
    /// What unit views do to the world besides drawing themselves: named effects, camera shakes, sounds and the
    /// headquarters' hit points for the HUD. The battle view plays them for real; tests record them.
    /// </summary>
    public interface IViewFx
    {
        /// <summary>A named effect (a <see cref="Str"/> key) at a point with an orientation; an unknown name is logged and skipped.</summary>
        void Effect(string name, Vector3 at, Quaternion rotation);

        /// <summary>A glowing streak from a gun to where its bullets strike.</summary>
        void Tracer(Vector3 from, Vector3 to, float size);

        void Shake(ShakeKind kind);

        /// <summary>The sound of a view event; <paramref name="source"/> is the view's own voice where it has one.</summary>
        void Sound(UID uid, SoundManager.TYPE type, IAudioSource? source);

        /// <summary>A moving vehicle joins (<paramref name="on"/>) or leaves its family's engine loop.</summary>
        void EngineLoop(UID uid, int unitId, bool on);

        /// <summary>A voice of a view's own (a falling shell's whistle, a bomber's bomb).</summary>
        IAudioSource? CreateSource();

        /// <summary>A headquarters' hit points changed (shown by the combat HUD).</summary>
        void HqHitPoints(SIDE side, int hp, int curHp);
    }
}
