namespace Steelmarch.presentation.views
{
    /// <summary>The longer, softer kick of towed guns and mortars.</summary>
    public sealed class Rebounder2 : Rebounder
    {
        public static readonly float[] ANGLES2 = { 0f, 0f, -5f, 0f, -0.5f, 0f };
        public static readonly float[] DIFFS2 = { 0f, 0.15f, 0.25f, 0.5f, 0.6f, 0.7f };

        public Rebounder2(Random rnd)
            : base(rnd, ANGLES2, DIFFS2)
        {
        }
    }
}
