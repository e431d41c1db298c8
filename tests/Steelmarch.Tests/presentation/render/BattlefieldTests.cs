/*
 * Builds the battlefield of each scenery and checks the heights of its prop corners: low inside
 * the field, tall somewhere beside it.
 */
using Steelmarch.presentation.render;

namespace Steelmarch.Tests.presentation.render
{
    public class BattlefieldTests
    {
        [Theory]
        [InlineData(Scenery.Summer)]
        [InlineData(Scenery.Desert)]
        [InlineData(Scenery.Winter)]
        [InlineData(Scenery.Ruins)]
        public void No_prop_inside_the_field_stands_taller_than_a_crouching_man(Scenery scenery)
        {
            var field = new Battlefield(scenery);
            bool tallOutside = false;
            foreach (var p in field.PropCorners)
            {
                // Corners within half a unit of the edge count as outside.
                bool inside = MathF.Abs(p.X) < Battlefield.HALF_X - 0.5f && MathF.Abs(p.Z) < Battlefield.HALF_Z - 0.5f;
                if (inside)
                {
                    Assert.True(p.Y < 0.6f, $"{scenery}: a prop reaches {p.Y:0.00} at ({p.X:0.0}, {p.Z:0.0})");
                }
                tallOutside |= !inside && p.Y > 1.5f;
            }
            // Only Ruins may pass with the lower limit of 1; such a corner must lie outside, as
            // the loop rejects it inside.
            Assert.True(tallOutside || scenery == Scenery.Ruins && field.PropCorners.Any(p => p.Y > 1f), $"{scenery} keeps its trees, palms or walls beside the field");
        }
    }
}
