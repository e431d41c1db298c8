using Steelmarch.platform;

namespace Steelmarch.presentation.views
{
    /// <summary>A crater lying on the ground; its picture is spun once, when the object is first made.</summary>
    public sealed class BombCrater : SceneObject
    {
        public BombCrater(float spinDegrees)
            : base(Str.BombCrater)
        {
            Spin = spinDegrees;
        }

        public float Spin { get; }

        /// <summary>1 is fully opaque; a fading crater goes to 0.</summary>
        public float Alpha { get; set; } = 1f;

        public bool Fading { get; set; }
    }
}
