/*
 * Answers time and zone reads straight from .NET, holding no state.
 */
namespace Steelmarch.contracts
{
    /// <summary>The real clock of the machine.</summary>
    public sealed class SystemClock : IClock
    {
        public static readonly SystemClock INSTANCE = new SystemClock();

        public DateTime UtcNow => DateTime.UtcNow;

        /// <summary>
        /// .NET caches this zone, so a changed device setting may not show until
        /// TimeZoneInfo.ClearCachedData runs.
        /// </summary>
        public TimeZoneInfo LocalZone => TimeZoneInfo.Local;
    }
}
