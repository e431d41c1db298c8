using Steelmarch.contracts;

namespace Steelmarch.Game.Tests.progression
{
    /// <summary>A clock the test moves by hand, in a fixed time zone.</summary>
    public sealed class TestClock : IClock
    {
        public TestClock(DateTime utcNow, TimeSpan? offset = null)
        {
            UtcNow = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
            TimeSpan o = offset ?? TimeSpan.Zero;
            LocalZone = TimeZoneInfo.CreateCustomTimeZone("test" + o, o, "test", "test");
        }

        public DateTime UtcNow { get; set; }

        public TimeZoneInfo LocalZone { get; }

        /// <summary>Sets the clock to a local wall time of its zone.</summary>
        public void SetLocal(DateTime local) =>
            UtcNow = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), LocalZone);
    }
}
