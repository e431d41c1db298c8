namespace Steelmarch.platform.input
{
    /// <summary>
    /// The fingers of one rendered frame, as two readers see them. On a touch screen both lists are the same.
    /// With a mouse, gestures that only steer the camera (right-drag rotate, wheel pinch, three-finger tilt) are
    /// given to the camera alone, and the Shift-drag selection box only to the tap recognisers, so that neither
    /// reader sees fingers meant for the other.
    /// </summary>
    public sealed class TouchFrame
    {
        public List<Touch> Camera { get; } = new(3);

        public List<Touch> Taps { get; } = new(3);

        public void Clear()
        {
            Camera.Clear();
            Taps.Clear();
        }

        /// <summary>A frame in which both readers see the same fingers (real touch input, tests).</summary>
        public static TouchFrame Both(params Touch[] touches)
        {
            var f = new TouchFrame();
            f.Camera.AddRange(touches);
            f.Taps.AddRange(touches);
            return f;
        }
    }
}
