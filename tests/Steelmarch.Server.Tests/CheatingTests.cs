using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading.Tasks;
using pvp;

namespace Steelmarch.Server.Tests
{
    /// <summary>
    /// A modified client against the real server charging the shipped balance table: DOWN (bob, GER) cheats,
    /// UP (alice, USA) plays honestly. What the rules refuse never reaches the honest player.
    /// </summary>
    public sealed class CheatingTests : IAsyncLifetime
    {
        private TestServer _ts = null!;

        public async Task InitializeAsync() => _ts = await TestServer.StartAsync(realPrices: true);

        public async Task DisposeAsync() => await _ts.DisposeAsync();

        private const int TIGER = 30, G_RIFLE = 8, G_FIGHTER = 68, U_RIFLE = 1, U_SHERMAN = 19;

        public static IEnumerable<object[]> Cheats() => new[]
        {
            // name, DOWN's calls with sync point 1 (frames 1..6), kinds UP may see of them
            new object[] { "42 free Tigers next to the enemy headquarters", Enumerable.Repeat(TestServer.Call(6, TIGER, 0, 3700), 42).ToArray(), Array.Empty<int>() },
            new object[] { "a Tiger on the own line with 200 coins", new[] { TestServer.Call(6, TIGER) }, Array.Empty<int>() },
            new object[] { "three riflemen with coins for two", new[] { TestServer.Call(2, G_RIFLE), TestServer.Call(3, G_RIFLE), TestServer.Call(4, G_RIFLE) }, new[] { G_RIFLE, G_RIFLE } },
            new object[] { "an air strike before its cool-down", new[] { TestServer.Call(5, G_FIGHTER, 0, 3000) }, Array.Empty<int>() },
            new object[] { "a kind from another deck", new[] { TestServer.Call(5, U_SHERMAN) }, Array.Empty<int>() },
            new object[] { "a rifleman on the enemy's line", new[] { TestServer.Call(5, G_RIFLE, 0, 3799) }, Array.Empty<int>() },
        };

        [Theory]
        [MemberData(nameof(Cheats))]
        public void A_cheating_clients_orders_are_refused_and_never_reach_the_honest_player(string name, pvp.Unit[] cheat, int[] seen)
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            up.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 0).Pack);
            up.Receive();
            down.Receive();

            // The honest player's own rifleman, bought with its first grant, comes back as always.
            up.Send(COMMAND.GAME, TestServer.Sync(id, 1, 0, TestServer.Call(3, U_RIFLE, 250, 3799, 0)).Pack);
            down.Send(COMMAND.GAME, TestServer.Sync(id, 1, 0, cheat).Pack);
            GameRes a = up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
            Assert.Equal(new[] { (U_RIFLE, 0) }, a.newbie.Where(u => u.side == 0).Select(u => (u.uid, u.side)));
            Assert.True(seen.SequenceEqual(a.newbie.Where(u => u.side == 1).Select(u => u.uid)), name);
            Assert.Contains(_ts.Log(), l => l.Contains($"match {id} sync 1: refused unit", StringComparison.Ordinal));

            if (cheat.Length > 10)
            {
                // Past the limit of refused orders the cheater is cut off; the honest player plays on alone.
                Assert.True(down.IsClosedByServer(), name);
                _ts.WaitForLine("orders refused, more than 10: cut off");
                up.Send(COMMAND.GAME, TestServer.Sync(id, 2).Pack);
                GameRes alone = up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
                Assert.False(alone.online);
                Assert.Empty(alone.newbie);
            }
            else
            {
                up.Send(COMMAND.GAME, TestServer.Sync(id, 2).Pack);
                down.Send(COMMAND.GAME, TestServer.Sync(id, 2).Pack);
                Assert.True(up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack).online);
            }
        }

        [Fact]
        public void Coins_come_by_round_and_air_strikes_after_their_cool_down_three_times()
        {
            (RawClient up, RawClient down, int id) = _ts.StartMatch();
            var seenByUp = new List<(int Frame, int Uid)>();
            // DOWN buys a Tiger the moment round 3 has paid for it (200 + 400 + 600 = 1200 coins at frame 1500) and
            // calls its fighter at each cool-down (750 frames), once too often.
            var plan = new Dictionary<int, pvp.Unit[]>
            {
                [125] = new[] { TestServer.Call(750, G_FIGHTER, 100, 100) },
                [249] = new[] { TestServer.Call(1494, TIGER) },          // 600 coins: refused
                [250] = new[] { TestServer.Call(1500, TIGER), TestServer.Call(1500, G_FIGHTER, 0, 0) },
                [375] = new[] { TestServer.Call(2250, G_FIGHTER, -100, 0) },
                [500] = new[] { TestServer.Call(3000, G_FIGHTER, 0, 0) }, // a fourth use: refused
            };
            for (int k = 0; k <= 500; k++)
            {
                up.Send(COMMAND.GAME, TestServer.Sync(id, k).Pack);
                down.Send(COMMAND.GAME, TestServer.Sync(id, k, 0, plan.TryGetValue(k, out pvp.Unit[]? calls) ? calls : Array.Empty<pvp.Unit>()).Pack);
                GameRes a = up.Receive<GameRes>(COMMAND.GAME, r => r.Unpack);
                down.Receive();
                seenByUp.AddRange(a.newbie.Select(u => (u.frame, u.uid)));
            }
            Assert.Equal(new[] { (750, G_FIGHTER), (1500, TIGER), (1500, G_FIGHTER), (2250, G_FIGHTER) }, seenByUp);
            Assert.Equal(2, _ts.Log().Count(l => l.Contains("refused unit", StringComparison.Ordinal)));
        }
    }
}
