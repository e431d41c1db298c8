/*
 * Fixes the bytes of the network protocol, so a change in field order, width or defaults fails
 * here. Some tests compare hex written out by hand; the Records table instead packs a sample of
 * each listed record, checks its size, then reads and packs it again. The remaining tests cover
 * ProtocolManager, which builds request payloads and turns answers into results. Its parse methods
 * report short or refused input by returning false with default outputs, whereas a record's own
 * Unpack throws.
 */
using System;
using System.Collections.Generic;
using System.IO;
using pvp;

namespace Steelmarch.Game.Tests.net.pvp
{
    public class WireFormatTests
    {
        private static string Hex(byte[] b) => Convert.ToHexString(b);

        [Fact]
        public void Start_request_for_match_one_is_twelve_exact_bytes()
        {
            // Length 4, command 101 and match id 1, each a four-byte little-endian integer.
            byte[] frame = Frame.Build(COMMAND.START, ProtocolManager.CreateStartReq(1));
            Assert.Equal("040000006500000001000000", Hex(frame));
        }

        [Fact]
        public void Empty_game_request_is_seventeen_bytes_ending_in_no_emoticon()
        {
            // Match id, sync frame, a unit count of 0 and the checksum take 16 bytes; the emoticon
            // is a single byte, where -1 is FF. The checksum's four different bytes make a wrong
            // byte order visible.
            byte[] p = Wire.ToBytes(new GameReq { matchid = 7, syncframe = 3, checksum = 0x01020304 }.Pack);
            Assert.Equal("07000000" + "03000000" + "00000000" + "04030201" + "FF", Hex(p));
        }

        [Fact]
        public void User_with_three_letter_names_and_eight_kinds_is_sixty_six_bytes()
        {
            var u = new User { userid = "abc", name = "abc", nation = 2, win = 1, loss = 2, draw = 3 };
            u.deck.AddRange(new[] { 8, 9, 10, 11, 12, 13, 24, 25 });
            byte[] p = Wire.ToBytes(u.Pack);
            // Each string takes 4 + 3 bytes, the four numbers 16, the deck count 4 and eight kinds
            // 32: 14 + 16 + 4 + 32 = 66.
            Assert.Equal(66, p.Length);
            Assert.Equal(66, u.Size);
            // The first 34 bytes are the part before the deck entries, ending with the count of 8.
            Assert.Equal("03000000616263" + "03000000616263" + "02000000" + "01000000" + "02000000" + "03000000" + "08000000",
                Hex(p[..34]));
        }

        /// <summary>
        /// The prefix counts encoded bytes, not characters: "Zoë" has three letters, but ë takes
        /// two bytes, so its prefix is 4. An empty string is just a prefix of 0.
        /// </summary>
        [Theory]
        [InlineData("abc", "03000000616263")]
        [InlineData("Zoë", "040000005A6FC3AB")]
        [InlineData("Жук", "06000000D096D183D0BA")]
        [InlineData("", "00000000")]
        public void Strings_count_utf8_bytes(string s, string hex)
        {
            Assert.Equal(hex, Hex(Wire.ToBytes(w => Wire.WriteString(w, s))));
            using BinaryReader r = Wire.Reader(Convert.FromHexString(hex));
            Assert.Equal(s, Wire.ReadString(r));
        }

        [Fact]
        public void Invalid_utf8_reads_with_replacement_characters()
        {
            using BinaryReader r = Wire.Reader(Convert.FromHexString("0300000061FF62"));
            // FF can't occur in UTF-8, so it becomes one replacement character. The bytes around
            // it are kept and nothing is thrown.
            Assert.Equal("a\uFFFDb", Wire.ReadString(r));
        }

        [Theory]
        [InlineData("00", false)]
        [InlineData("01", true)]
        [InlineData("02", true)]
        [InlineData("FF", true)]
        public void Any_non_zero_bool_byte_reads_as_true(string hex, bool expected)
        {
            // The whole payload is the one result byte, so the parse result is the bool as it was
            // read.
            Assert.Equal(expected, ProtocolManager.ParseStartRes(Convert.FromHexString(hex)));
        }

        [Theory]
        [InlineData("Time", 0xCFA6377Bu)]
        [InlineData("Error", 0x9C1C9375u)]
        [InlineData("Echo", 0xB7369F0Cu)]
        [InlineData("TimeResult", 0x94D1CA15u)]
        public void Packet_ids_are_the_crc_of_their_names(string name, uint id)
        {
            // Ids are computed from the spelling of the name, so renaming a packet changes its id
            // on the wire.
            Assert.Equal(id, grunt.PacketId.Of(name));
        }

        [Fact]
        public void Packets_carry_their_names_and_ids()
        {
            grunt.IPacket[] all = { new grunt.Time(), new grunt.TimeResult(), new grunt.Error(), new grunt.Echo() };
            foreach (grunt.IPacket p in all)
            {
                // Ties each packet's stored id to its own name, which the table of fixed values
                // above does not check.
                Assert.Equal(grunt.PacketId.Of(p.CmdString), p.Cmd);
            }
        }

        [Fact]
        public void Time_request_frame_is_eight_exact_bytes()
        {
            var t = new grunt.Time();
            // The id 0xCFA6377B is above int.MaxValue, so the cast must be unchecked to keep its
            // bits. The packet has no fields, which leaves a length of 0 and the id as the frame.
            byte[] frame = Frame.Build(unchecked((int)t.Cmd), Wire.ToBytes(t.Pack));
            Assert.Equal("000000007B37A6CF", Hex(frame));
        }

        [Fact]
        public void Fresh_records_have_their_defaults()
        {
            // -1 stands for no emoticon. A default of 0 would be sent as a real value, so it has
            // to be set on creation.
            Assert.Equal(-1, new GameReq().emoticon);
            var res = new GameRes();
            Assert.True(res.online);
            Assert.Equal(-1, res.emoticon1);
            Assert.Equal(-1, res.emoticon2);
            var u = new global::pvp.Unit();
            Assert.Equal(-1, u.id);
            Assert.Equal(0, u.pos.x);
            Assert.Equal(0, u.pos.z);
        }

        /// <summary>
        /// Field values shift with i, so units swapped or repeated in a list give different bytes.
        /// The positions mix negative and positive numbers.
        /// </summary>
        private static global::pvp.Unit SampleUnit(int i) => new()
        {
            id = -1, frame = 100 + i, side = i % 2, uid = 19 + i, pos = new Vec(-2600 + i, 3799 - i),
        };

        private static User SampleUser(string name)
        {
            // A negative count and int.MaxValue check that numbers are written as full signed
            // four-byte integers.
            var u = new User { userid = name + "-id", name = name, nation = 3, win = 10, loss = -2, draw = int.MaxValue };
            u.deck.AddRange(new[] { 37, 38, 39, 40, 41, 42, 44, 47 });
            return u;
        }

        /// <summary>
        /// One row per record, with the expected size last. Fixed parts are written as numbers and
        /// variable ones as sums, such as 17 + 2 × 24 for a game request with two units.
        /// </summary>
        public static IEnumerable<object[]> Records()
        {
            var gq = new GameReq { matchid = 5, syncframe = 17, checksum = -9, emoticon = 3 };
            gq.newbie.Add(SampleUnit(0));
            gq.newbie.Add(SampleUnit(1));
            var gr = new GameRes { result = true, syncframe = 17, checksum = 44, online = false, emoticon1 = 2, emoticon2 = -1 };
            gr.newbie.Add(SampleUnit(2));
            var mq = new MatchMakingReq { version = 201007, user = SampleUser("Zoë") };
            var mr = new MatchMakingRes { result = true, matchid = 99 };
            mr.users.Add(SampleUser("a"));
            mr.users.Add(SampleUser("b"));
            yield return Case("Vec", new Vec(-5, 7).Pack, () => new Vec(), (Vec v) => v.Pack, (Vec v) => v.Unpack, 8);
            // Six integers: id, frame, side, uid and the two coordinates.
            yield return Case("Unit", SampleUnit(3).Pack, () => new global::pvp.Unit(), u => u.Pack, u => u.Unpack, 24);
            yield return Case("User", SampleUser("abc").Pack, () => new User(), u => u.Pack, u => u.Unpack, SampleUser("abc").Size);
            yield return Case("MatchMakingReq", mq.Pack, () => new MatchMakingReq(), r => r.Pack, r => r.Unpack, 4 + mq.user.Size);
            // The 9 is one result byte, the match id and the user count.
            yield return Case("MatchMakingRes", mr.Pack, () => new MatchMakingRes(), r => r.Pack, r => r.Unpack,
                9 + mr.users[0].Size + mr.users[1].Size);
            yield return Case("StartReq", new StartReq { matchid = 3 }.Pack, () => new StartReq(), r => r.Pack, r => r.Unpack, 4);
            yield return Case("StartRes", new StartRes { result = true }.Pack, () => new StartRes(), r => r.Pack, r => r.Unpack, 1);
            yield return Case("GameReq", gq.Pack, () => new GameReq(), r => r.Pack, r => r.Unpack, 17 + 2 * 24);
            // The 16 is three four-byte integers, for sync frame, unit count and checksum, and
            // four single bytes, for the result, the online flag and the two emoticons.
            yield return Case("GameRes", gr.Pack, () => new GameRes(), r => r.Pack, r => r.Unpack, 16 + 24);
            yield return Case("EndReq", new EndReq { matchid = 3, winside = 2 }.Pack, () => new EndReq(), r => r.Pack, r => r.Unpack, 8);
            yield return Case("EndRes", new EndRes { result = true, winside = 1 }.Pack, () => new EndRes(), r => r.Pack, r => r.Unpack, 5);
            yield return Case("PingReq", new PingReq { dummy = true }.Pack, () => new PingReq(), r => r.Pack, r => r.Unpack, 1);
            yield return Case("PingRes", new PingRes { dummy = true }.Pack, () => new PingRes(), r => r.Pack, r => r.Unpack, 1);
            yield return Case("grunt.Error", new grunt.Error { err = grunt.ErrorCode.BadRequest, originalCmd = 0xDEADBEEF }.Pack,
                () => new grunt.Error(), r => r.Pack, r => r.Unpack, 8);
            yield return Case("grunt.Echo", new grunt.Echo { a = -77 }.Pack, () => new grunt.Echo(), r => r.Pack, r => r.Unpack, 4);
            // A record without fields packs to zero bytes and must still round-trip.
            yield return Case("grunt.Time", new grunt.Time().Pack, () => new grunt.Time(), r => r.Pack, r => r.Unpack, 0);
            yield return Case("grunt.TimeResult", new grunt.TimeResult { time = 86400 }.Pack, () => new grunt.TimeResult(),
                r => r.Pack, r => r.Unpack, 4);
        }

        /// <summary>
        /// Hides the record type behind a function from bytes to bytes, so records of different
        /// types fit one theory. The lambdas pick Pack and Unpack from the fresh instance made for
        /// each round trip.
        /// </summary>
        private static object[] Case<T>(string name, Action<BinaryWriter> pack, Func<T> make, Func<T, Action<BinaryWriter>> repack,
            Func<T, Action<BinaryReader>> unpack, int size)
        {
            Func<byte[], byte[]> roundTrip = bytes =>
            {
                T rec = make();
                using BinaryReader r = Wire.Reader(bytes);
                unpack(rec)(r);
                // Leftover bytes mean Unpack skipped a field at the end, and this names the record
                // at fault.
                Assert.True(Wire.AtEnd(r), name + " left bytes unread");
                return Wire.ToBytes(repack(rec));
            };
            return new object[] { name, Wire.ToBytes(pack), roundTrip, size };
        }

        [Theory]
        [MemberData(nameof(Records))]
        public void Every_record_round_trips_byte_for_byte(string name, byte[] packed, Func<byte[], byte[]> roundTrip, int size)
        {
            // Checked apart from the round trip, because a field forgotten by both Pack and Unpack
            // would still come back identical.
            Assert.True(packed.Length == size, $"{name}: {packed.Length} bytes, expected {size}");
            Assert.Equal(packed, roundTrip(packed));
        }

        [Fact]
        public void Match_making_answer_parses_id_and_both_users_in_order()
        {
            var mr = new MatchMakingRes { result = true, matchid = 42 };
            mr.users.Add(SampleUser("first"));
            mr.users.Add(SampleUser("second"));
            Assert.True(ProtocolManager.ParseMatchMakingRes(Wire.ToBytes(mr.Pack), out int id, out List<User> users));
            Assert.Equal(42, id);
            // User order carries meaning, since the side a player gets depends on the place in
            // this list.
            Assert.Equal(new[] { "first", "second" }, users.ConvertAll(u => u.name));
            Assert.Equal(new[] { 37, 38, 39, 40, 41, 42, 44, 47 }, users[1].deck);
        }

        [Fact]
        public void Match_making_request_carries_the_profile()
        {
            byte[] p = ProtocolManager.CreateMatchMakingReq(201007, "me", "me", 1, 3, 4, 5, new List<int> { 1, 2 });
            var req = new MatchMakingReq();
            using BinaryReader r = Wire.Reader(p);
            req.Unpack(r);
            Assert.Equal(201007, req.version);
            Assert.Equal(("me", "me", 1, 3, 4, 5), (req.user.userid, req.user.name, req.user.nation, req.user.win, req.user.loss, req.user.draw));
            Assert.Equal(new[] { 1, 2 }, req.user.deck);
            // Version 4, two names of 4 + 2 bytes, four numbers 16, deck count 4 and two kinds 8,
            // which makes 44.
            Assert.Equal(4 + 4 + 2 + 4 + 2 + 16 + 4 + 8, p.Length);
        }

        [Fact]
        public void End_answer_and_request_carry_the_win_side()
        {
            Assert.Equal("0900000001000000", Hex(ProtocolManager.CreateEndReq(9, 1)));
            // The first byte is the result and the next four the winning side, here 2.
            Assert.True(ProtocolManager.ParseEndRes(Convert.FromHexString("0102000000"), out int win));
            Assert.Equal(2, win);
            // The payload is complete, but its result byte is 0, so the parse reports failure.
            Assert.False(ProtocolManager.ParseEndRes(Convert.FromHexString("0001000000"), out _));
        }

        /// <summary>
        /// In order: nothing; a result without an id; int.MaxValue users with none following; one
        /// user whose id claims int.MaxValue bytes; and a user count of -1.
        /// </summary>
        [Theory]
        [InlineData("")]
        [InlineData("01")]
        [InlineData("0101000000FFFFFF7F")]
        [InlineData("0101000000" + "01000000" + "FFFFFF7F")]
        [InlineData("0101000000" + "FFFFFFFF")]
        public void Short_or_lying_match_making_answers_fail(string hex)
        {
            Assert.False(ProtocolManager.ParseMatchMakingRes(Convert.FromHexString(hex), out _, out List<User> users));
            // The list is empty rather than null on failure, so a caller may still loop over it.
            Assert.Empty(users);
        }

        [Fact]
        public void Short_payloads_fail_instead_of_throwing()
        {
            Assert.False(ProtocolManager.ParseStartRes(Array.Empty<byte>()));
            // Three bytes cover the result and half of the four-byte winning side.
            Assert.False(ProtocolManager.ParseEndRes(new byte[] { 1, 0, 0 }, out _));
            // Five bytes hold the match id and one byte of the sync frame. Unpack throws here
            // because the record itself doesn't turn a short read into a result.
            var r = Wire.Reader(Convert.FromHexString("0000000000"));
            Assert.Throws<EndOfStreamException>(() => new GameReq().Unpack(r));
        }

        [Fact]
        public void Game_request_carries_called_units_in_list_order()
        {
            // The calls differ in frame, kind and position, so a change of order would alter the
            // bytes.
            var calls = new List<NewUnit>
            {
                new(100, game.UID.U_Sherman, game.SIDE.DOWN, new d2.Vector(-250, -3799)),
                new(101, game.UID.U_Fighter, game.SIDE.DOWN, new d2.Vector(7, 8)),
            };
            byte[] p = ProtocolManager.CreateGameReq(3, 17, calls, 0x0A0B0C0D, -1);
            Assert.Equal(17 + 2 * 24, p.Length);
            // Units are sent with id -1, not one of their own. For the first, frame 100 is 64,
            // kind 19 is 13, and -250 is FFFFFF06, written lowest byte first as 06FFFFFF.
            Assert.Equal("03000000" + "11000000" + "02000000"
                         + "FFFFFFFF" + "64000000" + "01000000" + "13000000" + "06FFFFFF" + "29F1FFFF"
                         + "FFFFFFFF" + "65000000" + "01000000" + "42000000" + "07000000" + "08000000"
                         + "0D0C0B0A" + "FF", Hex(p));
        }

        [Fact]
        public void Confirmed_sync_point_appends_units_in_wire_order()
        {
            var res = new GameRes { result = true, syncframe = 17, online = false, emoticon1 = 4, emoticon2 = 5 };
            res.newbie.Add(new global::pvp.Unit { frame = 99, side = 0, uid = 28, pos = new Vec(1, 3799) });
            res.newbie.Add(new global::pvp.Unit { frame = 100, side = 1, uid = 19, pos = new Vec(-2, -3799) });
            var pending = new List<NewUnit>();
            // The list passed in is filled by the parser, while the sync frame, online flag and
            // emoticons come back as out values.
            Assert.True(ProtocolManager.ParseGameRes(Wire.ToBytes(res.Pack), pending, new object(), out int sync, out bool online,
                out int e1, out int e2));
            Assert.Equal((17, false, 4, 5), (sync, online, e1, e2));
            // Side 0 becomes UP and 1 becomes DOWN, and the wire's second coordinate lands in _y.
            Assert.Equal(new[] { "99 G_PanzerIV UP 1,3799", "100 U_Sherman DOWN -2,-3799" },
                pending.ConvertAll(n => $"{n.frame} {n.uid} {n.side} {n.pos._x},{n.pos._y}"));
        }

        /// <summary>
        /// The first answer carries a unit but has result 0, the second is only that byte, and the
        /// third reports success but ends before its promised unit.
        /// </summary>
        [Theory]
        [InlineData("00" + "11000000" + "01000000" + "FFFFFFFF640000000100000013000000000000000000000000000000" + "00" + "01FFFF")]
        [InlineData("00")]
        [InlineData("01" + "11000000" + "01000000")]
        public void Refused_or_short_sync_answer_yields_nothing_and_sync_point_minus_one(string hex)
        {
            var pending = new List<NewUnit>();
            Assert.False(ProtocolManager.ParseGameRes(Convert.FromHexString(hex), pending, new object(), out int sync, out bool online,
                out int e1, out int e2));
            Assert.Empty(pending);
            // Failure resets the outputs, even where the payload held a sync frame of 17 that
            // could be read. A caller sees -1 and no change to its pending list.
            Assert.Equal((-1, true, -1, -1), (sync, online, e1, e2));
        }
    }
}
