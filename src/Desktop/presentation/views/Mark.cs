using Steelmarch.platform;

namespace Steelmarch.presentation.views
{
    /// <summary>A mark on the ground: a unit's selection ring or a destination marker.</summary>
    public sealed class Mark : SceneObject
    {
        public Mark(string name)
            : base(name)
        {
        }

        /// <summary>Drawn only when shown (a selection mark waits hidden under its unit).</summary>
        public bool Shown { get; set; }

        /// <summary>Radius of the ring in world units.</summary>
        public float Radius { get; set; } = 0.5f;

        /// <summary>The view whose selection ring this is (null for a destination marker).</summary>
        public UnitController? Owner { get; set; }

        /// <summary>Scene time it was placed (destination markers shrink away).</summary>
        public double Since { get; set; }
    }
}
