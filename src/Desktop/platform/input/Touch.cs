using System.Numerics;

namespace Steelmarch.platform.input
{
    /// <summary>One finger in one frame. Positions are screen pixels with the origin at the bottom left (y up).</summary>
    public readonly struct Touch
    {
        public Touch(int fingerId, Vector2 position, TouchPhase phase)
        {
            FingerId = fingerId;
            Position = position;
            Phase = phase;
        }

        public int FingerId { get; }

        public Vector2 Position { get; }

        public TouchPhase Phase { get; }

        public override string ToString() => FingerId + ":" + Phase + "@" + Position;
    }
}
