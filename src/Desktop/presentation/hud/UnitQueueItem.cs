using game;

namespace Steelmarch.presentation.hud
{
    /// <summary>A called unit waiting to enter: its icon, with a radial cover that opens during the first second.</summary>
    public sealed class UnitQueueItem
    {
        public readonly UID _uid;
        public readonly double _startTime;

        public UnitQueueItem(UID uid, double startTime)
        {
            _uid = uid;
            _startTime = startTime;
            Radial = 1f;
        }

        /// <summary>The cover's fill: 1 − elapsed seconds during the first second, then as it was left.</summary>
        public float Radial { get; private set; }

        public void Refresh(double now)
        {
            double elapsed = now - _startTime;
            if (elapsed <= 1.0)
                Radial = (float)System.Math.Clamp(1.0 - elapsed, 0.0, 1.0);
            else if (Radial > 0f)
                Radial = 0f;
        }
    }
}
