/*
 * Checks when the shop's two offers show their button and open their popup, given remote settings,
 * the saved profile and a clock the test moves. Each test writes the settings and GameData, then
 * Check builds a fresh controller, lets it queue its popups and runs that queue dry, so what
 * opened ends up in _opened. GameData is static and reads the profile, so the class joins the
 * profile collection, whose tests do not run in parallel, and drops its TempProfile after each
 * test.
 */
using Steelmarch.Game.Tests.progression.startup;
using Steelmarch.notify;
using Steelmarch.progression.startup;

namespace Steelmarch.Game.Tests.progression.shop
{
    [Collection(ProfileCollection.NAME)]
    public sealed class ShopEventTests : IDisposable
    {
        private static readonly DateTime NOW = new(2026, 6, 1, 10, 0, 0, DateTimeKind.Utc);
        private readonly TempProfile _profile = new(new TestClock(NOW));
        private readonly FakeRemoteSettings _settings = new(new NotificationHub());
        /// <summary>
        /// Popups pile up here over several Check calls in one test, so later assertions count the
        /// earlier ones too.
        /// </summary>
        private readonly List<string> _opened = new();

        public void Dispose() => _profile.Dispose();

        private (ShopEventController Controller, SequenceQueue Queue) Check()
        {
            var c = new ShopEventController(_settings, () => _opened.Add("first purchase"), () => _opened.Add("first year"));
            var q = new SequenceQueue(_ => { });
            c.CheckShopEvent(q);
            // Each Next moves the queue on by one step; a single call could leave a second queued
            // popup unseen.
            while (q.Count > 0)
            {
                q.Next();
            }
            return (c, q);
        }

        [Theory]
        [InlineData(false, false, -1, false, false)] // offer off: hidden whatever the dates
        [InlineData(false, false, 30, false, false)]
        [InlineData(true, false, -1, true, true)]    // expiry passed: button and popup
        [InlineData(true, false, 3, true, false)]    // quiet for 3 more days: button only
        [InlineData(true, true, -1, false, false)]   // bought before: gone for good
        public void The_first_purchase_offer_follows_its_setting_the_purchases_and_its_quiet_time(bool on, bool bought, int expiryDays, bool button, bool popup)
        {
            _settings.Values[RemoteSettingKeys.FirstPurchaseEvent] = on;
            if (bought)
            {
                GameData.IsExistFirstPurchasedTime = true;
            }
            // Minus 1 gives 31 May 10:00, already past, so the popup may open; 3 gives 4 June, so
            // only the button shows.
            GameData.FirstPurchaseEventExpireTime = NOW.AddDays(expiryDays);
            (ShopEventController c, _) = Check();
            Assert.Equal(button, c.FirstPurchaseButton);
            Assert.Equal(popup, _opened.Contains("first purchase"));
        }

        [Fact]
        public void The_anniversary_offer_shows_only_while_its_setting_is_on()
        {
            _settings.Values[RemoteSettingKeys.FirstYearEvent] = false;
            Assert.False(Check().Controller.FirstYearButton);
            _settings.Values[RemoteSettingKeys.FirstYearEvent] = true;
            Assert.True(Check().Controller.FirstYearButton);
            // The check with the setting off added nothing, and the exact list also shows that no
            // first purchase popup slipped in.
            Assert.Equal(new[] { "first year" }, _opened);
        }

        [Fact]
        public void Toggle_on_keeps_the_popup_away_for_seven_days_and_off_brings_it_back_at_the_next_launch()
        {
            _settings.Values[RemoteSettingKeys.FirstPurchaseEvent] = true;
            // The seven days count from the clock, not from the date passed in: 31 May goes in and
            // 8 June 10:00 comes out, not 7 June.
            GameData.FirstPurchaseEventExpireTime = ShopEventController.CheckExpireDate(true, NOW.AddDays(-1));
            Assert.Equal(NOW.AddDays(7), GameData.FirstPurchaseEventExpireTime);
            _profile.Clock.UtcNow = NOW.AddDays(6);
            Check();
            Assert.Empty(_opened);
            // One second past the expiry, so the test does not depend on how the exact instant is
            // treated.
            _profile.Clock.UtcNow = NOW.AddDays(7).AddSeconds(1);
            Check();
            Assert.Single(_opened);

            GameData.FirstPurchaseEventExpireTime = ShopEventController.CheckExpireDate(false, GameData.FirstPurchaseEventExpireTime);
            _profile.Clock.UtcNow = _profile.Clock.UtcNow.AddSeconds(1); // the next launch
            Check();
            // One popup from the launch after seven days plus one from the launch after switching
            // off.
            Assert.Equal(2, _opened.Count);
        }
    }
}
