using System.Numerics;

namespace Steelmarch.Tests.presentation.input
{
    /// <summary>Real clicks through X, the mouse-played touches and the tap recogniser select a unit and order it to move.</summary>
    [Collection(WindowTestCollection.NAME)]
    public class SelectionWindowTests
    {
        [Fact]
        public void A_click_selects_an_own_tank_and_a_second_click_on_the_ground_orders_it_there()
        {
            Assert.True(GameProcess.HasDisplay, "window tests need a display; run them through ./test");
            string shot = Path.Combine(GameProcess.ArtifactsDir, "select-and-move.png");
            File.Delete(shot);
            // The camera looks straight at the lower side's Sherman: it sits under the window's centre.
            using (var game = new LiveGame("--scene", "EffectSandbox", "--set", "select=1", "--set", "quit-after-order=1",
                       "--set", "view=8.7,-5.5,0,60,-14", "--frames", "1800", "--screenshot", shot))
            {
                string window = game.Window();
                Thread.Sleep(1000); // let the scene load and draw
                Assert.True(game.ClickUntil(window, () => (640, 360), "selected U_Sherman"), "no selection: " + game.Log);
                Thread.Sleep(500);  // longer than a double click
                var rig = new CameraRig();
                new MyCamera(rig).Set(8.7f, -5.5f, 0, 60, -14);
                Assert.True(rig.ScreenToGround(new Vector2(640, 720 - 200), 1280, 720, out Vector3 ground));
                Assert.True(game.ClickUntil(window, () => (640, 200), "move U_Sherman"), "no order: " + game.Log);
                Assert.True(game.WaitFor(() => game.Said("window closed"), TimeSpan.FromSeconds(60)), "the game did not stop after the order");
                Assert.Matches(@"move U_Sherman to 870,-\d+", game.Log);
            }
            Assert.True(File.Exists(shot), "no screenshot");
        }
    }
}
