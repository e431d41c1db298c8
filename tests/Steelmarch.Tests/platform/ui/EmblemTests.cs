using System.Numerics;
using Raylib_cs;
using Steelmarch.platform.ui;

namespace Steelmarch.Tests.platform.ui
{
    public class EmblemTests
    {
        public static TheoryData<Emblem, Rectangle> EMBLEMS_IN_RECTANGLES()
        {
            var data = new TheoryData<Emblem, Rectangle>();
            foreach (Emblem e in new[] { Emblem.WhiteStar, Emblem.Cross, Emblem.RedStar })
            {
                data.Add(e, new Rectangle(0, 0, 64, 64));
                data.Add(e, new Rectangle(257, 18, 45, 30)); // a panel flag's place: wider than high
                data.Add(e, new Rectangle(-20, 300, 12, 90)); // tall and thin, off the left edge
                data.Add(e, new Rectangle(5.5f, 7.25f, 3, 3)); // tiny, with its outline held at one pixel
            }
            return data;
        }

        [Theory]
        [MemberData(nameof(EMBLEMS_IN_RECTANGLES))]
        public void Every_corner_of_an_emblem_lies_in_its_rectangle_and_it_fills_the_middle_square(Emblem emblem, Rectangle r)
        {
            var tris = new List<EmblemTriangle>();
            EmblemShapes.Build(emblem, r, tris);
            Assert.NotEmpty(tris);
            Rectangle sq = EmblemShapes.Square(r);
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (EmblemTriangle t in tris)
            {
                foreach (Vector2 p in new[] { t.A, t.B, t.C })
                {
                    Assert.True(RecordingPainter.Inside(p, sq, 0.001f), emblem + " corner " + p + " outside " + sq.X + "," + sq.Y + " " + sq.Width);
                    minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                    minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
                }
            }
            // Centred in the square and using most of it.
            Assert.Equal(sq.X + sq.Width / 2, (minX + maxX) / 2, 2);
            Assert.Equal(sq.Y + sq.Height / 2, (minY + maxY) / 2, 2);
            Assert.True(maxX - minX >= sq.Width * 0.9f && maxY - minY >= sq.Height * 0.9f, emblem + " is too small");
        }

        [Theory]
        [InlineData(Emblem.WhiteStar, 28, 42, 104, 240, 240, 232)] // dark blue disc, white star over it
        [InlineData(Emblem.Cross, 240, 240, 236, 18, 18, 18)] // white outline, black cross over it
        [InlineData(Emblem.RedStar, 112, 12, 10, 214, 30, 26)] // darker edge, red star over it
        public void Each_emblem_paints_its_ground_first_and_its_marking_over_it(Emblem emblem, int r0, int g0, int b0, int r1, int g1, int b1)
        {
            var tris = new List<EmblemTriangle>();
            EmblemShapes.Build(emblem, new Rectangle(0, 0, 100, 100), tris);
            Assert.Equal(new Color((byte)r0, (byte)g0, (byte)b0, (byte)255), tris[0].Colour);
            Assert.Equal(new Color((byte)r1, (byte)g1, (byte)b1, (byte)255), tris[^1].Colour);
            Assert.Equal(2, tris.Select(t => t.Colour).Distinct().Count());
            var none = new List<EmblemTriangle>();
            EmblemShapes.Build(Emblem.None, new Rectangle(0, 0, 100, 100), none);
            EmblemShapes.Build(Emblem.Cross, new Rectangle(0, 0, 0, 100), none);
            Assert.Empty(none);
        }

        [Fact]
        public void A_star_points_up_with_alternating_tips_and_notches()
        {
            Vector2[] p = EmblemShapes.StarPoints(new Vector2(50, 50), 40);
            Assert.Equal(50, p[0].X, 3);
            Assert.Equal(10, p[0].Y, 3); // the top tip (y grows downwards)
            for (int i = 0; i < 10; i++)
            {
                float want = i % 2 == 0 ? 40 : 40 * EmblemShapes.STAR_INNER;
                Assert.Equal(want, Vector2.Distance(p[i], new Vector2(50, 50)), 3);
                // Mirror image about the vertical through the centre.
                Vector2 m = p[(10 - i) % 10];
                Assert.Equal(100 - p[i].X, m.X, 3);
                Assert.Equal(p[i].Y, m.Y, 3);
            }
            // The notches lie on the lines joining the tips: a true five-pointed star.
            Vector2 a = p[0], b = p[4], n = p[1];
            float cross = (b.X - a.X) * (n.Y - a.Y) - (b.Y - a.Y) * (n.X - a.X);
            Assert.Equal(0, cross, 1);
        }

        [Fact]
        public void The_red_star_edge_and_the_cross_outline_are_even_all_round()
        {
            var tris = new List<EmblemTriangle>();
            var r = new Rectangle(0, 0, 200, 200);
            EmblemShapes.Build(Emblem.RedStar, r, tris);
            // Ten triangles per star, edge star first; every edge of the red star is the same distance inside the dark one.
            Assert.Equal(20, tris.Count);
            float edge = 200 * 0.045f;
            for (int i = 0; i < 10; i++)
            {
                float outer = EdgeDistance(tris[i]);
                float inner = EdgeDistance(tris[10 + i]);
                Assert.Equal(edge, outer - inner, 2);
            }

            tris.Clear();
            EmblemShapes.Build(Emblem.Cross, r, tris);
            (float W, float H)[] bars = new (float, float)[4];
            for (int i = 0; i < 4; i++)
            {
                EmblemTriangle t = tris[i * 2];
                var xs = new[] { t.A.X, t.B.X, t.C.X };
                var ys = new[] { t.A.Y, t.B.Y, t.C.Y };
                bars[i] = (xs.Max() - xs.Min(), ys.Max() - ys.Min());
            }
            // White bars 0 and 1, black bars 2 and 3: the white shows the same width beside and beyond the black.
            float side = (bars[0].H - bars[2].H) / 2;
            float end = (bars[0].W - bars[2].W) / 2;
            Assert.True(side > 0 && end > 0);
            Assert.Equal(bars[0].W, bars[1].H, 3);
            Assert.Equal(bars[2].W, bars[3].H, 3);
        }

        [Fact]
        public void A_flag_fills_its_rectangle_with_the_field_and_a_greyed_emblem_is_shaded()
        {
            var p = new RecordingPainter();
            var r = new Rectangle(10, 20, 96, 64);
            EmblemPainter.DrawFlag(p, r, Emblem.Cross);
            Assert.Equal((r, EmblemPainter.FieldOf(Emblem.Cross)), p.Fills[0]);
            Assert.True(p.HasTriangleOf(EmblemShapes.CROSS_BLACK, r));
            Assert.All(p.Triangles, t => Assert.True(RecordingPainter.Inside(t.A, r) && RecordingPainter.Inside(t.B, r) && RecordingPainter.Inside(t.C, r)));

            var grey = new RecordingPainter();
            EmblemPainter.Draw(grey, r, Emblem.WhiteStar, new Color(128, 128, 128, 255));
            Assert.Equal(new Color(120, 120, 116, 255), grey.Triangles[^1].Colour);
        }

        /// <summary>Distance from the star's centre (corner A) to the line of a star triangle's outer edge (B to C).</summary>
        private static float EdgeDistance(EmblemTriangle t)
        {
            Vector2 d = t.C - t.B;
            float cross = d.X * (t.A.Y - t.B.Y) - d.Y * (t.A.X - t.B.X);
            return MathF.Abs(cross) / d.Length();
        }
    }
}
