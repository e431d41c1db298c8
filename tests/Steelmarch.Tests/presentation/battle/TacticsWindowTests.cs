using System.Globalization;

namespace Steelmarch.Tests.presentation.battle
{
    /// <summary>The tactics battle through real clicks: a tap selects one of the player's units, a second orders it.</summary>
    [Collection(WindowTestCollection.NAME)]
    public sealed class TacticsWindowTests : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "sm-tactics-" + Guid.NewGuid().ToString("N"));

        public TacticsWindowTests() => Directory.CreateDirectory(_dir);

        public void Dispose() => Directory.Delete(_dir, true);

        /// <summary>Where the game last reported the unit on screen ("unit U_Sherman at X,Y").</summary>
        private static (int X, int Y)? Spot(LiveGame game, string uid)
        {
            string? line = game.Last("unit " + uid + " at ");
            if (line == null)
            {
                return null;
            }
            string[] xy = line.Substring(("unit " + uid + " at ").Length).Split(',');
            return (int.Parse(xy[0], CultureInfo.InvariantCulture), int.Parse(xy[1], CultureInfo.InvariantCulture));
        }

        [Fact]
        public void A_click_selects_the_tank_and_a_click_on_open_ground_orders_it_there()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            using var game = new LiveGame("--start", "tactics", "--profile", Path.Combine(_dir, "profile"),
                "--set", "report-units=1", "--frames", "20000");
            string window = game.Window();
            Assert.True(game.WaitFor(() => Spot(game, "U_Sherman") != null, TimeSpan.FromSeconds(60)),
                "the tank was never reported on screen: " + game.Log);

            Assert.True(game.ClickUntil(window, () => Spot(game, "U_Sherman"), "selected U_Sherman"), "no selection: " + game.Log);
            Thread.Sleep(500); // longer than a double click
            // Open ground beside the tank, away from both armies.
            Assert.True(game.ClickUntil(window, () => Spot(game, "U_Sherman") is (int X, int Y) s ? (s.X + 220, s.Y) : null,
                "move U_Sherman to"), "no order: " + game.Log);
            Assert.DoesNotContain(">>>>> ", game.Log);
        }
    }
}
