/*
 * Checks the camera placing at the start of a battle, once per window size and side: a fresh rig
 * is framed, then CombatFraming's own visibility test and band are compared with the HUD layout.
 */
using Steelmarch.presentation.battle;
using Steelmarch.presentation.hud;
using Xunit;

namespace Steelmarch.Tests.presentation.battle
{
    public class CombatFramingTests
    {
        [Theory]
        [InlineData(1024, 576, false)]
        [InlineData(1280, 720, false)]
        [InlineData(2560, 1440, false)]
        [InlineData(1280, 720, true)]
        [InlineData(1920, 1080, true)]
        public void The_first_real_time_view_shows_both_headquarters_and_the_entry_line_above_the_deck_bar(int w, int h, bool up)
        {
            var rig = new CameraRig();
            var camera = new MyCamera(rig);
            CombatFraming.Frame(camera, rig, w, h, up);
            Assert.True(CombatFraming.Frames(rig, w, h, up), "the key places leave the band between the panels and the deck bar");
            (float top, float bottom) = CombatFraming.Band(w, h);
            // Screen y grows downwards, so a bottom edge smaller than the deck bar's Y lies above
            // it.
            Assert.True(bottom < HudLayout.DeckBar(w, h).Y && top > HudLayout.Timer(w, h).Y);
            Assert.Equal(up ? 180f : 0f, rig.YawDegrees, 2); // seen from behind the player's own side
        }
    }
}
