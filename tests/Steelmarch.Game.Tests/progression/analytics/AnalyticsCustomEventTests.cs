/*
 * Pins the rounding of reported durations and the way the event table judges an event. Check
 * returns null when name and parameters fit the table, and otherwise a message that names the
 * mismatch, so these tests search the message for its telling words.
 */
using Steelmarch.progression.analytics;

namespace Steelmarch.Game.Tests.progression.analytics
{
    public sealed class AnalyticsCustomEventTests
    {
        [Theory]
        [InlineData(12.5, 12)] // a level cancelled 12.5 s after the scene loaded
        [InlineData(13.5, 14)]
        [InlineData(12.49, 12)]
        [InlineData(0.2, 0)]
        public void Durations_round_to_the_nearest_second_halves_to_even(double seconds, int reported) =>
            Assert.Equal(reported, AnalyticsCustomEvent.Duration(seconds));

        [Fact]
        public void The_table_holds_fifteen_events_and_check_names_what_drifts()
        {
            Assert.Equal(15, AnalyticsCustomEvent.TABLE.Count);
            Assert.Null(AnalyticsCustomEvent.Check("combat_pve_start", new KeyValuePair<string, object>[] { new("nation", "USA"), new("ad", false) }));
            Assert.Contains("not one of", AnalyticsCustomEvent.Check("level_begin", Array.Empty<KeyValuePair<string, object>>()));
            // The value's runtime type counts: an int 0 is refused where the table wants a bool,
            // even though both could mean "no".
            Assert.Contains("not Boolean", AnalyticsCustomEvent.Check("combat_pve_start", new KeyValuePair<string, object>[] { new("nation", "USA"), new("ad", 0) }));
            // Four table events could drift by one misspelt key, so the message has to give the
            // expected name, here ad for add.
            Assert.Contains("not ad", AnalyticsCustomEvent.Check("combat_pve_start", new KeyValuePair<string, object>[] { new("nation", "USA"), new("add", false) }));
        }
    }
}
