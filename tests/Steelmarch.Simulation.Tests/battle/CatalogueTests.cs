/*
 * Pins the fixed values and classifications that the battle code indexes and masks with. The tests
 * check nation lookup, enumeration numbers, opposing side tables, the id ranges behind the card,
 * skill and obstacle checks, and the copying of unit properties. They need no battle set-up, since
 * they read constants and call helpers on plain values. A failure after adding an enumeration
 * member or a property field points to a number or range that must be brought into line.
 */
using System;
using game;

namespace Steelmarch.Simulation.Tests.battle
{
    public class CatalogueTests
    {
        /// <summary>
        /// Grenade shells, fighters and fighter bombs carry a nation prefix and so have a nation,
        /// while the shared projectiles, obstacles, HQ and the Size marker give NONE.
        /// </summary>
        [Theory]
        [InlineData(UID.None, NATION.NONE)]
        [InlineData(UID.GunProjectile, NATION.NONE)]
        [InlineData(UID.CannonProjectile, NATION.NONE)]
        [InlineData(UID.CannonBallistic, NATION.NONE)]
        [InlineData(UID.CannonBallisticHalf, NATION.NONE)]
        [InlineData(UID.RocketProjectile, NATION.NONE)]
        [InlineData(UID.MortarShell, NATION.NONE)]
        [InlineData(UID.Obstacle, NATION.NONE)]
        [InlineData(UID.HQ, NATION.NONE)]
        [InlineData(UID.Barricade01, NATION.NONE)]
        [InlineData(UID.Barricade02, NATION.NONE)]
        [InlineData(UID.Mine, NATION.NONE)]
        [InlineData(UID.Size, NATION.NONE)]
        [InlineData(UID.U_GrenadeShell, NATION.USA)]
        [InlineData(UID.G_GrenadeShell, NATION.GER)]
        [InlineData(UID.S_GrenadeShell, NATION.SOV)]
        [InlineData(UID.U_Fighter, NATION.USA)]
        [InlineData(UID.U_FighterBomb, NATION.USA)]
        [InlineData(UID.G_Fighter, NATION.GER)]
        [InlineData(UID.G_FighterBomb, NATION.GER)]
        [InlineData(UID.S_Fighter, NATION.SOV)]
        [InlineData(UID.S_FighterBomb, NATION.SOV)]
        [InlineData(UID.S_Kv2, NATION.SOV)]
        [InlineData(UID.G_Pak40, NATION.GER)]
        [InlineData(UID.U_Rifle, NATION.USA)]
        public void Nation_follows_the_name_prefix(UID uid, NATION expected)
        {
            Assert.Equal(expected, Util.GetNation(uid));
        }

        [Fact]
        public void Enumerations_keep_their_values()
        {
            Assert.Equal(2, (int)SIDE.COUNT);
            // NONE doubles as the count, so arrays indexed by side need a third entry wherever
            // NONE may be used as an index, as in the two opposing side tables below.
            Assert.Equal(SIDE.NONE, SIDE.COUNT);
            Assert.Equal(75, (int)UID.Size);
            Assert.Equal(6, Enum.GetValues<UNIT_TYPE>().Length);
            Assert.Equal(7, Enum.GetValues<ATTACK_TYPE>().Length);
            Assert.Equal(54, (int)UID.S_Isu152);
            Assert.Equal(65, (int)UID.HQ);
            Assert.Equal(74, (int)UID.Mine);
            Assert.Equal(SIDE.NONE, CONSTANT.OPP_SIDES[(int)SIDE.NONE]);
            Assert.Equal(0, CONSTANT.OPP_LAYER_MASK[(int)SIDE.NONE]);
            // Each mask is one bit shifted by the side's number, so NONE, with value 2, gets mask
            // 4.
            Assert.Equal(1 << (int)SIDE.UP, CONSTANT.OPP_LAYER_MASK[(int)SIDE.DOWN]);
            Assert.Equal(1 << (int)SIDE.DOWN, CONSTANT.OPP_LAYER_MASK[(int)SIDE.UP]);
            Assert.Equal(1 << (int)SIDE.NONE, CONSTANT.NONE_LAYER_MASK);
        }

        [Fact]
        public void Card_skill_and_obstacle_classification()
        {
            // The upper bound is inclusive so that the Size marker, 75, is also shown to be no
            // card.
            for (int v = 0; v <= (int)UID.Size; v++)
            {
                var uid = (UID)v;
                // The && terms bind before the ||: ids 1 to 54 without the three grenades, or 66
                // to 74. HQ, at 65, falls between the ranges and is no card, while skills and
                // obstacles both count as cards.
                bool card = v >= 1 && v <= 54 && uid != UID.U_Grenade && uid != UID.G_Grenade && uid != UID.S_Grenade
                    || v >= 66 && v <= 74;
                Assert.Equal(card, uid.Check());
                Assert.Equal(v >= 66 && v <= 71, uid.CheckSkill());
                Assert.Equal(v >= 72 && v <= 74, uid.CheckObstacle());
            }
            Assert.False(UID.S_Grenade.Check());
            Assert.True(UID.Barricade01.Check());
            Assert.True(UID.Mine.Check());
        }

        [Fact]
        public void Copy_takes_every_field_and_Name_is_the_member_name()
        {
            var src = new Props();
            // Numbering the int fields 1, 2, 3 and so on makes each value distinct, so a field
            // that Copy skips or swaps with another int shows up in the comparison.
            int n = 1;
            foreach (var f in typeof(Props).GetFields())
            {
                if (f.FieldType == typeof(int))
                {
                    f.SetValue(src, n++);
                }
                else if (f.FieldType == typeof(bool))
                {
                    f.SetValue(src, true);
                }
                else
                {
                    // The remaining fields must be enumerations, as Enum.ToObject throws for other
                    // types. The value 2 differs from the default 0 and makes the UID U_SMG, which
                    // the Name check below relies on.
                    f.SetValue(src, Enum.ToObject(f.FieldType, 2));
                }
            }
            var dst = new Props();
            dst.Copy(src);
            foreach (var f in typeof(Props).GetFields())
            {
                Assert.Equal(f.GetValue(src), f.GetValue(dst));
            }
            Assert.Equal("U_SMG", dst.Name);
            // A new public field changes this count, a prompt to check that Copy handles it too.
            Assert.Equal(37, typeof(Props).GetFields().Length);
        }
    }
}
