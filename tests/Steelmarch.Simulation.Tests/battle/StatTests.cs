/*
 * Tests how balance rows become the static table behind Stat.Get: text-to-enum parsing, field
 * mapping, dropped and duplicate rows, damaged files and the UTF-8 text format. Row makes a valid
 * row, Pack turns rows into the bytes of a file, and Stat.LoadData replaces the table from those
 * bytes. An unusable row is dropped while the load still succeeds; a damaged stream throws
 * InvalidDataException and leaves the previous table in place. The byte patches rely on the
 * layout: a four-byte row count, then the first row, which begins with the four-byte length of its
 * uid.
 */
using System;
using System.IO;
using game;
using Steelmarch.Simulation.Tests.kernel;

namespace Steelmarch.Simulation.Tests.battle
{
    [Collection(SimulationStateCollection.NAME)]
    public class StatTests
    {
        /// <summary>
        /// Gives a row that loads as it stands, so a test changes just the value it is about. A
        /// tier is needed: with an empty or undefined one the row is dropped.
        /// </summary>
        public static stat.Stat Row(string uid, string tier = "S", string deploy = "GunProjectile", int turret = 1)
        {
            return new stat.Stat
            {
                uid = uid, type = "H", attackType = "G", width = 60, hp = 100, damageH = 20, speed = 8,
                maxRange = 1300, turret = turret, physics = 1, deploy = deploy, arm2uid = "U_Grenade", arm2count = 2,
                tier = tier, criticalRatio = 5, criticalDamage = 150, gem = 7,
            };
        }

        /// <summary>
        /// The writer is disposed before ToArray so that nothing it holds back is missing; a
        /// MemoryStream still hands out its bytes after being closed.
        /// </summary>
        public static byte[] Pack(params stat.Stat[] rows)
        {
            var file = new stat.Stats();
            file.stats.AddRange(rows);
            using var ms = new MemoryStream();
            using (var w = new BinaryWriter(ms))
            {
                file.Pack(w);
            }
            return ms.ToArray();
        }

        [Theory]
        [InlineData("U_Rifle", true, UID.U_Rifle)]
        [InlineData("  U_Rifle\t", true, UID.U_Rifle)]
        [InlineData("5", true, UID.U_Sniper)]
        [InlineData(" 5 ", true, UID.U_Sniper)]
        [InlineData("+5", true, UID.U_Sniper)]
        [InlineData("5.0", null, UID.None)]
        [InlineData("999", false, (UID)999)]
        [InlineData("-1", false, (UID)(-1))]
        [InlineData("75", true, UID.Size)]
        [InlineData("u_rifle", null, UID.None)]
        [InlineData("U_Rifle, U_SMG", null, UID.None)]
        [InlineData("Nope", null, UID.None)]
        [InlineData("", null, UID.None)]
        [InlineData("   ", null, UID.None)]
        [InlineData("99999999999", null, UID.None)]
        public void Enum_parse_rules(string text, bool? defined, UID expected)
        {
            // Null stands for text that must throw; otherwise the value is the expected return,
            // which tells whether the number is a member. 999 is converted but returns false, so a
            // caller must check the result before using it. Surrounding blanks and a plus sign are
            // accepted, names are case-sensitive, and comma lists are refused although Enum.Parse
            // would combine them.
            if (defined == null)
            {
                // An overflowing number such as 99999999999 must also surface as an
                // ArgumentException, though Enum.Parse raises OverflowException for it.
                Assert.ThrowsAny<ArgumentException>(() => Stat.ConvertStrToEnum(text, out UID _));
                return;
            }
            Assert.Equal(defined.Value, Stat.ConvertStrToEnum(text, out UID got));
            Assert.Equal(expected, got);
        }

        [Theory]
        [InlineData("E", true, TIER.E)]
        [InlineData("e", null, TIER.N)]
        [InlineData("4", false, (TIER)4)]
        public void Parse_rules_hold_for_every_enumeration(string text, bool? defined, TIER expected)
        {
            if (defined == null)
            {
                Assert.Throws<ArgumentException>(() => Stat.ConvertStrToEnum(text, out TIER _));
                return;
            }
            Assert.Equal(defined.Value, Stat.ConvertStrToEnum(text, out TIER got));
            Assert.Equal(expected, got);
        }

        [Fact]
        public void A_row_loads_into_every_field()
        {
            // Mostly different numbers are used so that two swapped fields would show up, and
            // firePosY is negative to prove that the sign survives.
            stat.Stat r = Row("G_Sniper");
            r.damageL = 1; r.damageM = 2; r.damageB = 3; r.rotateSpeed = 4; r.minRange = 5; r.attackCoolFrame = 6;
            r.attackStartFrame = 7; r.multiFireCoolFrame = 8; r.multiFireSize = 9; r.destroyDelayFrame = 10;
            r.radius = 11; r.coin = 12; r.weight = 13; r.firePosX = 14; r.firePosY = -15; r.firePosHeight = 16;
            r.muzzleVelocity = 17; r.scatter = 18; r.accuracy = 19; r.type = "M"; r.attackType = "S";
            r.deploy = "CannonProjectile"; r.arm2uid = "G_Grenade";
            Assert.True(Stat.LoadData(Pack(r)));
            Props p = Stat.Get(UID.G_Sniper)!;
            Assert.Equal(UNIT_TYPE.M, p._type);
            Assert.Equal(ATTACK_TYPE.S, p._attackType);
            Assert.Equal(new[] { 60, 100, 20, 1, 2, 3, 8, 4, 5, 1300, 6, 7, 8, 9, 10, 11, 12, 13, 14, -15, 16, 17, 18, 19 },
                new[] { p._width, p._hp, p._damageH, p._damageL, p._damageM, p._damageB, p._speed, p._rotateSpeed,
                    p._minRange, p._maxRange, p._attackCoolFrame, p._attackStartFrame, p._multiFireCoolFrame,
                    p._multiFireSize, p._destroyDelayFrame, p._radius, p._coin, p._weight, p._firePosX, p._firePosY,
                    p._firePosHeight, p._muzzleVelocity, p._scatter, p._accuracy });
            Assert.True(p._turret);
            Assert.True(p._physics);
            Assert.Equal(UID.CannonProjectile, p._deploy);
            Assert.Equal(UID.G_Grenade, p._arm2uid);
            Assert.Equal(2, p._arm2count);
            Assert.Equal(TIER.S, p._tier);
            // The test sets no nation on the row: GER is derived from the kind G_Sniper.
            Assert.Equal(NATION.GER, p._nation);
            Assert.Equal((5, 150, 7), (p._criticalRatio, p._criticalDamage, p._gem));
        }

        [Fact]
        public void Load_edge_cases()
        {
            Assert.True(Stat.LoadData(Pack()));
            // Loading a file without rows succeeds and clears the table, so no kind keeps data
            // from an earlier test.
            for (int i = 0; i < (int)UID.Size; i++)
            {
                Assert.Null(Stat.Get((UID)i));
            }

            stat.Stat first = Row("U_Rifle");
            stat.Stat second = Row("U_Rifle");
            second.hp = 55;
            stat.Stat turret2 = Row("U_MG", turret: 2);
            Assert.True(Stat.LoadData(Pack(
                first, second,
                Row("U_SMG", tier: ""),          // empty tier: the row is dropped
                Row("U_Bar", deploy: ""),         // empty deploy: None
                Row("U_Jeep", deploy: "Bogus"),   // unknown deploy: None
                Row("U_Sniper", deploy: "999"),   // undefined number: None
                turret2,
                Row("6"),                         // the decimal value of U_AT
                Row("g_rifle"),                   // wrong case: dropped
                Row("G_SMG", tier: "7"),          // undefined tier: dropped
                Row("Size"),                      // the table length is no kind
                Row("S_Rifle"))));
            Assert.Equal(55, Stat.Get(UID.U_Rifle)!._hp);
            Assert.Null(Stat.Get(UID.U_SMG));
            Assert.Equal(UID.None, Stat.Get(UID.U_Bar)!._deploy);
            Assert.Equal(UID.None, Stat.Get(UID.U_Jeep)!._deploy);
            Assert.Equal(UID.GunProjectile, Stat.Get(UID.U_AT)!._deploy);
            Assert.Equal(UID.None, Stat.Get(UID.U_Sniper)!._deploy);
            // A turret value of 2 does not count as a turret, whereas 1 does.
            Assert.False(Stat.Get(UID.U_MG)!._turret);
            Assert.Null(Stat.Get(UID.G_Rifle));
            Assert.Null(Stat.Get(UID.G_SMG));
            Assert.Null(Stat.Get(UID.Size));
            Assert.Equal(NATION.SOV, Stat.Get(UID.S_Rifle)!._nation);
            // This row's text was "6", so the nation follows the resolved kind, not the raw text.
            Assert.Equal(NATION.USA, Stat.Get(UID.U_AT)!._nation);
        }

        /// <summary>
        /// The 0 case computes the smallest length that is too long. Eight bytes, the row count and
        /// this length, come before the text, so Length - 8 bytes remain and Length - 7 is one too
        /// many.
        /// </summary>
        [Theory]
        [InlineData(int.MaxValue)]
        [InlineData(1 << 30)]
        [InlineData(0)]
        public void A_text_longer_than_the_rest_of_the_file_is_refused_before_it_is_read(int count)
        {
            // A damaged count used to make the reader allocate the whole announced length first (gigabytes).
            byte[] data = Pack(Row("U_Rifle"), Row("U_SMG"));
            // The first row's "uid" byte count; 0 stands for one byte more than the file has after it.
            BitConverter.GetBytes(count == 0 ? data.Length - 7 : count).CopyTo(data, 4);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<InvalidDataException>(() => Stat.LoadData(data));
            // 1 << 20 is one mebibyte: room for the exception and its message, but far below the 1
            // << 30 bytes announced in one of the cases.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
            Assert.Contains("'uid'", e.Message);
        }

        [Fact]
        public void A_truncated_stream_raises_a_named_error_and_keeps_the_table()
        {
            Assert.True(Stat.LoadData(Pack(Row("U_Rifle"))));
            byte[] full = Pack(Row("U_Rifle"), Row("U_SMG"));
            // Each strict prefix of the file is tried. Below 4 bytes the row count itself is
            // incomplete; from 4 on, the error names a row. For cuts inside the first row, U_Rifle
            // can only come from the earlier load, which shows that a failed load does not clear
            // the table.
            for (int cut = 0; cut < full.Length; cut++)
            {
                var part = new byte[cut];
                Array.Copy(full, part, cut);
                var e = Assert.Throws<InvalidDataException>(() => Stat.LoadData(part));
                Assert.Contains(cut < 4 ? "row count" : "row ", e.Message);
                Assert.NotNull(Stat.Get(UID.U_Rifle));
                Assert.Null(Stat.Get(UID.U_SMG));
            }
            Assert.True(Stat.LoadData(full));
            Assert.NotNull(Stat.Get(UID.U_SMG));
        }

        /// <summary>
        /// The case of 1000 works because one packed row is shorter than that; a longer row format
        /// would need a larger number.
        /// </summary>
        [Theory]
        [InlineData(-5, "negative byte count")]
        [InlineData(1000, "announces 1000 bytes")]
        public void A_bad_text_count_raises_a_named_error(int count, string message)
        {
            byte[] bytes = Pack(Row("U_Rifle"));
            // The first text (uid) begins right after the row count.
            BitConverter.GetBytes(count).CopyTo(bytes, 4);
            var e = Assert.Throws<InvalidDataException>(() => Stat.LoadData(bytes));
            Assert.Contains(message, e.Message);
            Assert.Contains("'uid'", e.Message);
        }

        [Fact]
        public void A_negative_row_count_is_an_error()
        {
            var e = Assert.Throws<InvalidDataException>(() => Stat.LoadData(BitConverter.GetBytes(-1)));
            Assert.Contains("negative row count", e.Message);
        }

        [Fact]
        public void Pack_and_Unpack_round_trip_texts_in_utf8()
        {
            // Unpack checks no kinds, so a uid that names no unit survives the round trip.
            stat.Stat r = Row("Ünïcode");
            byte[] bytes = Pack(r);
            var back = new stat.Stats();
            using (var reader = new BinaryReader(new MemoryStream(bytes)))
            {
                back.Unpack(reader);
            }
            Assert.Equal("Ünïcode", back.stats[0].uid);
            // count (4) + text count (4) + 9 UTF-8 bytes for 7 characters
            Assert.Equal(9, BitConverter.ToInt32(bytes, 4));
        }
    }
}
