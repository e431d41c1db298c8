/*
 * Checks how the battle screens choose between pictures, emblems and written names. The first two
 * theories pin the plain mapping from a picture name or nation to an emblem and side, and the last
 * one pins the crop arithmetic for rendered unit pictures. The two screen tests set up the static
 * match state, build a HUD, draw it between Begin and End on a Ui over a RecordingPainter, then
 * read back the recorded texts and triangles. Expected places come from HudLayout with the same
 * width and height as the draw, so the tests follow layout changes. The match state must be set
 * before the HUD is built from it.
 */
using System.Collections.Generic;
using System.Numerics;
using game;
using Raylib_cs;
using Steelmarch.platform.ui;
using Steelmarch.presentation.hud;
using Steelmarch.Tests.platform;
using Xunit;
using Steelmarch.Tests.platform.ui;

namespace Steelmarch.Tests.presentation.hud
{
    /// <summary>
    /// The tests write static state such as MatchInfo and Stat. xUnit runs classes of one
    /// collection one after another, so these do not race with others in the same collection.
    /// </summary>
    [Collection(LogCollection.NAME)]
    public sealed class HudPicturesTests
    {
        private const float W = 1280, H = 720;

        /// <summary>Pictures for some kinds only; remembers where each was drawn.</summary>
        private sealed class SomeIcons : IUnitIconSource
        {
            /// <summary>
            /// Decides what Has answers, so a test can leave chosen kinds without a picture and see
            /// the view fall back to names.
            /// </summary>
            private readonly HashSet<UID> _kinds;
            /// <summary>
            /// Kept in call order, because the screen test compares the whole sequence and not just
            /// its members.
            /// </summary>
            public readonly List<(UID Uid, Rectangle R, Color Tint)> Drawn = new List<(UID, Rectangle, Color)>();

            public SomeIcons(params UID[] kinds) => _kinds = new HashSet<UID>(kinds);

            public bool Has(UID uid) => _kinds.Contains(uid);

            public void Draw(UID uid, Rectangle r, Color tint) => Drawn.Add((uid, r, tint));
        }

        /// <summary>
        /// Emblem and side are read independently: "NONE_UP" and "_UP" give no emblem but still a
        /// side, while "USFlag" gives an emblem and no side. Matching is case-sensitive ("usflag"
        /// finds nothing), and null or empty input yields None and NONE without throwing.
        /// </summary>
        [Theory]
        [InlineData("USFlag", Emblem.WhiteStar, SIDE.NONE)]
        [InlineData("GermanFlag", Emblem.Cross, SIDE.NONE)]
        [InlineData("SovietFlag", Emblem.RedStar, SIDE.NONE)]
        [InlineData("USA_DOWN", Emblem.WhiteStar, SIDE.DOWN)]
        [InlineData("GER_UP", Emblem.Cross, SIDE.UP)]
        [InlineData("SOV_DOWN", Emblem.RedStar, SIDE.DOWN)]
        [InlineData("NONE_UP", Emblem.None, SIDE.UP)]
        [InlineData("1_DOWN", Emblem.None, SIDE.DOWN)]
        [InlineData("_UP", Emblem.None, SIDE.UP)]
        [InlineData("usflag", Emblem.None, SIDE.NONE)]
        [InlineData("", Emblem.None, SIDE.NONE)]
        [InlineData(null, Emblem.None, SIDE.NONE)]
        public void Picture_names_map_to_emblems_and_sides(string? picture, Emblem emblem, SIDE side)
        {
            Assert.Equal(emblem, HudPictures.EmblemOf(picture));
            Assert.Equal(side, HudPictures.SideOf(picture));
        }

        [Theory]
        [InlineData(NATION.USA)]
        [InlineData(NATION.GER)]
        [InlineData(NATION.SOV)]
        [InlineData(NATION.NONE)]
        public void A_nations_flag_and_its_side_badges_show_the_same_emblem(NATION nation)
        {
            Emblem e = HudPictures.EmblemOf(nation);
            Assert.Equal(e, HudPictures.EmblemOf(CombatUI.Flag(nation)));
            // The badge name is built from the enum member's own name, e.g. "GER_DOWN", so
            // renaming a NATION member changes the picture names looked up here.
            Assert.Equal(e, HudPictures.EmblemOf(nation + "_DOWN"));
            Assert.Equal(e, HudPictures.EmblemOf(nation + "_UP"));
            // Comparing two booleans checks both directions: NONE has no emblem, and a real nation
            // must have one.
            Assert.Equal(nation == NATION.NONE, e == Emblem.None);
        }

        [Fact]
        public void Buttons_and_queue_show_pictures_where_there_are_some_and_names_where_not()
        {
            Assert.True(Stat.LoadData(Steelmarch.platform.Assets.ReadBytes("Data/balance")!));
            HudFakes.Profile(1, 1);
            // Deck order sets the button slots: rifle 0, Tiger 1, MG 2. The slot rectangles used
            // below depend on it.
            var deck = new List<UnitInfo> { new UnitInfo(UID.G_Rifle, 0, 0), new UnitInfo(UID.G_Tiger, 0, 0), new UnitInfo(UID.G_MG, 0, 0) };
            MatchInfo.Down.Init(PLAYER_MODE.INPUT, "User", 3, 1, 2, NATION.GER, deck);
            MatchInfo.Up.Init(PLAYER_MODE.INPUT_AI, "COM", 0, 0, 0, NATION.USA, new List<UnitInfo>());
            MatchInfo.Setting(GAME_MODE.COMBAT_PVE, SIDE.DOWN);
            var hud = new CombatUI(new HudFakes().Context(), () => 0);
            // The three deck kinds come first in deck order, followed by the two aircraft, which
            // are not in the deck and belong to the skill buttons.
            Assert.Equal(new[] { UID.G_Rifle, UID.G_Tiger, UID.G_MG, UID.G_Fighter, UID.G_FighterBomb }, hud.PictureKinds());
            // The money equals the rifle's price exactly, so this also pins the boundary: a price
            // equal to the purse counts as payable.
            hud.SetMoney(SIDE.DOWN, Stat.Get(UID.G_Rifle)!._coin); // the rifles can be paid, the tank cannot
            hud.EnqueueUnit(UID.G_Tiger);
            hud.EnqueueUnit(UID.G_MG);
            hud.Refresh(0);

            // The MG and the fighter-bomber are left out on purpose; they are the kinds that must
            // show a name instead.
            var icons = new SomeIcons(UID.G_Rifle, UID.G_Tiger, UID.G_Fighter);
            var painter = new RecordingPainter();
            var ui = new Ui(painter);
            Rectangle tiger = HudLayout.UnitSlot(1, W, H);
            // The pointer rests 10 pixels inside the Tiger button, which makes it the hovered one
            // and brings up its caption.
            ui.Begin(new UiInput { Pointer = new Vector2(tiger.X + 10, tiger.Y + 10), Typed = "" }, 0);
            CombatHudView.Draw(ui, hud, W, H, 0, "View", () => { }, icons);
            ui.End(W, H);

            var white = new Color(255, 255, 255, 255);
            Rectangle rifle = HudLayout.UnitSlot(0, W, H);
            Rectangle fighter = HudLayout.SkillSlot(1, W, H);
            // The order is part of the check: unit buttons, then skills, then the queue. The Tiger
            // appears twice, greyed on its button because it cannot be paid, but white as queue
            // item 0. The MG at queue item 1 has no picture and so no entry.
            Assert.Equal(new (UID, Rectangle, Color)[]
            {
                (UID.G_Rifle, HudLayout.ButtonPicture(rifle), white),
                (UID.G_Tiger, HudLayout.ButtonPicture(tiger), CombatHudView.GREYED),
                (UID.G_Fighter, HudLayout.ButtonPicture(fighter), white),
                (UID.G_Tiger, HudLayout.QueueItem(0, W, H), white),
            }, icons.Drawn);
            // Pictures sit inside their buttons, above the price.
            Rectangle pic = HudLayout.ButtonPicture(rifle), price = HudLayout.ButtonPrice(rifle);
            Assert.True(pic.X >= rifle.X && pic.X + pic.Width <= rifle.X + rifle.Width && pic.Y >= rifle.Y && pic.Y + pic.Height <= price.Y);

            // Names only where a picture is missing (the MG button and its queue item, the bomber), plus the
            // hovered tank's caption above its button.
            List<string> texts = painter.Texts.Select(t => t.Text).ToList();
            // The match is on whole strings, so the "FighterBomb" label does not count as
            // "Fighter" in the next check.
            Assert.DoesNotContain("Rifle", texts);
            Assert.DoesNotContain("Fighter", texts);
            Assert.Equal(2, texts.Count(t => t == "MG"));
            Assert.Contains("FighterBomb", texts);
            Assert.Contains(painter.Texts, t => t.Text == "Tiger" && t.Pos.Y < tiger.Y);

            // The flags are painted in the player panels; no nation is written out.
            Assert.True(painter.HasTriangleOf(EmblemShapes.CROSS_BLACK, HudLayout.PlayerPanel(true, W, H)));
            Assert.True(painter.HasTriangleOf(EmblemShapes.STAR_WHITE, HudLayout.PlayerPanel(false, W, H)));
            Assert.DoesNotContain("GER", texts);
            Assert.DoesNotContain("USA", texts);

            // Without any pictures every button and queue item names its kind.
            var bare = new RecordingPainter();
            var plain = new Ui(bare);
            // The pointer is not placed on the Tiger here, so no hover caption joins the count
            // below: two "Tiger" texts are the button and the queue item.
            plain.Begin(new UiInput { Typed = "" }, 0);
            CombatHudView.Draw(plain, hud, W, H, 0, "View", () => { });
            plain.End(W, H);
            List<string> named = bare.Texts.Select(t => t.Text).ToList();
            Assert.Contains("Rifle", named);
            Assert.Equal(2, named.Count(t => t == "Tiger"));
            Assert.Contains("Fighter", named);
        }

        [Fact]
        public void The_score_board_shows_each_sides_nation_as_a_badge_ringed_in_the_sides_colour()
        {
            HudFakes.Profile(1, 1);
            MatchInfo.Setting(GAME_MODE.LEVEL, SIDE.DOWN);
            using var hud = new GameUI(new HudFakes().Context());
            hud.SetNation(NATION.GER, NATION.SOV);
            hud.SetScore(5, 3);
            var painter = new RecordingPainter();
            var ui = new Ui(painter);
            ui.Begin(new UiInput { Typed = "" }, 0);
            GameHudView.Draw(ui, hud, W, H, "View", () => { });
            ui.End(W, H);

            Rectangle board = HudLayout.ScoreBoard(W, H);
            // The board is cut at its middle: the down side's nation and blue ring belong in the
            // left half, the up side's nation and red ring in the right.
            var left = new Rectangle(board.X, board.Y, board.Width / 2, board.Height);
            var right = new Rectangle(board.X + board.Width / 2, board.Y, board.Width / 2, board.Height);
            Assert.True(painter.HasTriangleOf(HudColours.BLUE, left) && painter.HasTriangleOf(EmblemShapes.CROSS_BLACK, left));
            Assert.True(painter.HasTriangleOf(HudColours.RED, right) && painter.HasTriangleOf(EmblemShapes.STAR_RED, right));
            // Finding both emblems would not reveal one painted in the wrong half as well, so the
            // opposite halves are checked for their absence.
            Assert.False(painter.HasTriangleOf(EmblemShapes.CROSS_BLACK, right) || painter.HasTriangleOf(EmblemShapes.STAR_RED, left));
            List<string> texts = painter.Texts.Select(t => t.Text).ToList();
            Assert.Contains("5", texts);
            Assert.Contains("3", texts);
            Assert.DoesNotContain("Germany", texts);
        }

        /// <summary>
        /// The expected numbers follow from inclusive bounds and a 5% margin at both ends. For
        /// 54..73 the content is 20 wide, so the side is 20 * 1.1 = 22 and the start is 64 - 11 =
        /// 53. For 0..9 by 40..59 the longer edge gives 22 again, and x would be 5 - 11 = -6, so it
        /// is moved to 0. A height of 128 would ask for 140.8 and is held at 128. A minimum above
        /// the maximum means no content.
        /// </summary>
        [Theory]
        [InlineData(1, 0, 0, 0, 128, 128, 0, 0, 128)] // nothing drawn: the whole picture
        [InlineData(54, 54, 73, 73, 128, 128, 53, 53, 22)] // a small thing in the middle, with its margin
        [InlineData(0, 40, 9, 59, 128, 128, 0, 39, 22)] // at the left edge: kept inside the picture
        [InlineData(10, 0, 100, 127, 128, 128, 0, 0, 128)] // as big as the picture: the whole of it
        public void Pictures_are_cropped_to_the_square_around_what_they_show(int minX, int minY, int maxX, int maxY, int w, int h, float x, float y, float side)
        {
            Rectangle r = RenderedUnitIcons.CropSquare(minX, minY, maxX, maxY, w, h, 0.05f);
            // Compared to three decimals because the 0.05 margin is not exact in floating point.
            Assert.Equal(x, r.X, 3);
            Assert.Equal(y, r.Y, 3);
            Assert.Equal(side, r.Width, 3);
            Assert.Equal(r.Width, r.Height);
        }
    }
}
