using System.Numerics;

namespace Steelmarch.presentation.hud
{
    /// <summary>A tap marker of the real-time HUD: shrinks from full size to 0.3 of it over 0.3 s at the tapped point.</summary>
    public readonly struct TapCursor
    {
        public const float INTERVAL = 0.3f;

        public readonly Vector2 Position;
        public readonly double ShownAt;

        public TapCursor(Vector2 position, double shownAt)
        {
            Position = position;
            ShownAt = shownAt;
        }

        public bool Visible(double now) => now >= ShownAt && now - ShownAt < INTERVAL;

        public float Scale(double now) => 1f - 0.7f * System.Math.Clamp((float)((now - ShownAt) / INTERVAL), 0f, 1f);
    }
}
