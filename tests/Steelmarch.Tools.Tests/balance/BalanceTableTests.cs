/*
 * Holds the shipped balance table to the rules the game depends on. The constructor parses the
 * text source into rows and loads the shipped binary into the static Stat table, so tests can read
 * either side: Rows gives the source and P gives the loaded properties. The first test ties the
 * two together byte for byte; the rest check presence, tiers, prices and proportions between
 * kinds. Several loops walk ranges of UID, so they depend on the order of its members.
 */
using game;
using Steelmarch.Tools.balance;
using Steelmarch.Tools;

namespace Steelmarch.Tools.Tests.balance
{
    /// <summary>The shipped balance table: it is a build of its source, it loads, and it keeps the promises
    /// that the battle, the match modes and the card screens rely on.</summary>
    [Collection(BalanceCollection.NAME)]
    public class BalanceTableTests
    {
        /// <summary>
        /// Parsed from the text source, unlike the values read through P, which come from the
        /// binary.
        /// </summary>
        private readonly stat.Stats _rows;

        public BalanceTableTests()
        {
            // The table is process-wide; every test loads the shipped one afresh.
            string root = RepoFiles.Root();
            // xUnit builds a new instance for each test case, so this runs before each one and
            // replaces whatever table another class left loaded.
            var errors = new List<string>();
            _rows = BalanceSource.Parse(File.ReadAllText(Path.Combine(root, BalanceVerb.DEFAULT_SOURCE)),
                BalanceVerb.DEFAULT_SOURCE, errors);
            Assert.Empty(errors);
            Assert.True(Stat.LoadData(File.ReadAllBytes(Path.Combine(root, BalanceVerb.DEFAULT_OUTPUT))));
        }

        private stat.Stats Rows() => _rows;

        /// <summary>
        /// Fails with the name of the kind when its row is missing, where a bare lookup would end
        /// in a null reference.
        /// </summary>
        private static Props P(UID uid)
        {
            Props? p = Stat.Get(uid);
            Assert.True(p != null, uid + " has no row");
            return p!;
        }

        private static readonly UID[] RIFLEMEN =
        {
            UID.U_Rifle, UID.U_SMG, UID.U_Bar, UID.G_Rifle, UID.G_SMG, UID.G_StG44, UID.S_Rifle, UID.S_SMG, UID.S_Svt40,
        };

        /// <summary>
        /// The outer order is USA, GER, SOV, because the deck is picked with the nation's number
        /// minus one. Each deck has eight kinds.
        /// </summary>
        private static readonly UID[][] DEFAULT_DECKS =
        {
            new[] { UID.U_Rifle, UID.U_SMG, UID.U_MG, UID.U_Sniper, UID.U_GreyHound, UID.U_Wolverine, UID.U_Sherman, UID.U_Priest },
            new[] { UID.G_Rifle, UID.G_SMG, UID.G_MG, UID.G_Sniper, UID.G_Puma, UID.G_StugIII, UID.G_PanzerIV, UID.G_Wespe },
            new[] { UID.S_Rifle, UID.S_SMG, UID.S_MG, UID.S_Sniper, UID.S_Ba64, UID.S_Bt7, UID.S_T34, UID.S_Su76 },
        };

        [Fact]
        public void The_shipped_binary_is_a_fresh_build_of_the_source_and_loads_every_row()
        {
            string root = RepoFiles.Root();
            byte[] shipped = File.ReadAllBytes(Path.Combine(root, BalanceVerb.DEFAULT_OUTPUT));
            // Comparing bytes catches an edit of the source that was not followed by a build, even
            // where the changed value is checked nowhere else.
            Assert.Equal(BalanceSource.ToBytes(Rows()), shipped);
            foreach (stat.Stat row in Rows().stats)
            {
                Assert.True(Stat.ConvertStrToEnum(row.uid, out UID uid));
                Assert.Equal(row.hp, P(uid)._hp);
            }
            // Every kind but None, Obstacle (built by the map loader) and Size has its row.
            for (int v = 1; v < (int)UID.Size; v++)
            {
                if ((UID)v != UID.Obstacle)
                {
                    P((UID)v);
                }
            }
        }

        [Fact]
        public void Munitions_air_strikes_mines_and_headquarters_have_what_the_battle_needs()
        {
            // Walks the enum from the first munition to the last, so a member inserted between
            // them falls under this rule too.
            for (UID u = UID.GunProjectile; u <= UID.MortarShell; u++)
            {
                Assert.False(P(u)._physics, u + " must not enter a side's list");
            }
            Assert.True(P(UID.HQ)._physics);
            Assert.Equal(TIER.N, P(UID.HQ)._tier);
            // The same kind of range: the aircraft kinds have to stay adjacent in the enum.
            for (UID u = UID.U_Fighter; u <= UID.S_FighterBomb; u++)
            {
                Assert.Equal(0, P(u)._destroyDelayFrame);
                Assert.Equal(TIER.N, P(u)._tier);
                Assert.False(P(u)._physics);
                Assert.True(P(u)._attackCoolFrame > 0, u + " needs a cool-down");
                Assert.True(P(u)._radius > 0);
            }
            Assert.Equal(0, P(UID.Mine)._destroyDelayFrame);
            Assert.True(P(UID.Mine)._radius > 0);
            Assert.False(P(UID.Barricade01)._physics);
            Assert.False(P(UID.Barricade02)._physics);
        }

        [Fact]
        public void Riflemen_throw_loaded_grenades_and_every_deploy_is_a_loaded_munition()
        {
            foreach (UID r in RIFLEMEN)
            {
                UID g = P(r)._arm2uid;
                // The expected shell follows the thrower's nation, not the grenade's name. A
                // German rifleman has to carry a grenade that deploys G_GrenadeShell, whichever of
                // the three grenade kinds it is.
                UID shell = Util.GetNation(r) switch
                {
                    NATION.USA => UID.U_GrenadeShell,
                    NATION.GER => UID.G_GrenadeShell,
                    _ => UID.S_GrenadeShell,
                };
                Assert.True(g == UID.U_Grenade || g == UID.G_Grenade || g == UID.S_Grenade, r + " throws " + g);
                Assert.Equal(shell, P(g)._deploy);
                Assert.True(P(r)._arm2count > 0);
                Assert.True(P(g)._attackCoolFrame > 0 && P(g)._muzzleVelocity > 0 && P(g)._radius > 0);
            }
            foreach (stat.Stat row in Rows().stats)
            {
                Stat.ConvertStrToEnum(row.uid, out UID uid);
                UID d = P(uid)._deploy;
                if (d != UID.None)
                {
                    Assert.True(d >= UID.GunProjectile && d <= UID.MortarShell, uid + " deploys " + d);
                    // Called only for its check that the deployed munition has a row of its own.
                    P(d);
                }
                else
                {
                    // && binds tighter than ||, so an empty deploy is allowed for a munition
                    // itself or for a kind from Obstacle upwards in the enum.
                    Assert.True(uid >= UID.GunProjectile && uid <= UID.MortarShell || uid >= UID.Obstacle,
                        uid + " fires nothing");
                }
            }
        }

        [Theory]
        [InlineData(NATION.USA, "U_")]
        [InlineData(NATION.GER, "G_")]
        [InlineData(NATION.SOV, "S_")]
        public void Card_tiers_fit_the_screens_and_the_computer_deck(NATION nation, string prefix)
        {
            // Indexed by the tier's number, so a fifth tier would need a longer array.
            var perTier = new int[4];
            int nonEpic = 0;
            for (int v = 0; v < (int)UID.Size; v++)
            {
                // Keeps the kinds that pass Check and whose name carries the nation's prefix; the
                // nation stored in the row must then agree with that name.
                var uid = (UID)v;
                if (!uid.Check() || !Util.GetName(uid).StartsWith(prefix, StringComparison.Ordinal))
                {
                    continue;
                }
                Assert.Equal(nation, P(uid)._nation);
                perTier[(int)P(uid)._tier]++;
                // Skills must have tier N and units must not, so the S, V and E counts below
                // contain units only.
                if (uid.CheckSkill())
                {
                    Assert.Equal(TIER.N, P(uid)._tier);
                }
                else
                {
                    Assert.NotEqual(TIER.N, P(uid)._tier);
                    if (P(uid)._tier != TIER.E)
                    {
                        nonEpic++;
                    }
                }
            }
            Assert.InRange(perTier[(int)TIER.S], 1, 7);
            Assert.InRange(perTier[(int)TIER.V], 1, 7);
            Assert.InRange(perTier[(int)TIER.E], 2, 4);
            // Eight is also the size of a default deck: with fewer non-epic kinds, a deck without
            // epics or repeats could not be filled.
            Assert.True(nonEpic >= 8, nation + " has " + nonEpic + " non-epic kinds for the computer's deck");
            foreach (UID u in DEFAULT_DECKS[(int)nation - 1])
            {
                Assert.NotEqual(TIER.E, P(u)._tier);
            }
        }

        /// <summary>
        /// Checked in both directions: an epic kind without a gem price fails, and so does a gem
        /// price on a kind of another tier.
        /// </summary>
        [Fact]
        public void Epic_kinds_cost_gems_and_the_others_do_not()
        {
            for (int v = 1; v < (int)UID.Size; v++)
            {
                var uid = (UID)v;
                if (uid == UID.Obstacle)
                {
                    continue;
                }
                if (P(uid)._tier == TIER.E)
                {
                    Assert.True(P(uid)._gem > 0, uid + " needs a gem price");
                }
                else
                {
                    Assert.Equal(0, P(uid)._gem);
                }
            }
        }

        [Fact]
        public void The_roles_of_the_kinds_show_in_their_numbers()
        {
            foreach (UID n in new[] { UID.U_Rifle, UID.G_Rifle, UID.S_Rifle })
            {
                Assert.True(P(n)._coin <= 100, "riflemen are the cheapest");
            }
            (UID rifle, UID mg, UID sniper, UID at, UID tank)[] sets =
            {
                (UID.U_Rifle, UID.U_MG, UID.U_Sniper, UID.U_AT, UID.U_Sherman),
                (UID.G_Rifle, UID.G_MG, UID.G_Sniper, UID.G_AT, UID.G_PanzerIV),
                (UID.S_Rifle, UID.S_MG, UID.S_Sniper, UID.S_Ptrs, UID.S_T34),
            };
            foreach (var s in sets)
            {
                Props rifle = P(s.rifle), mg = P(s.mg), sniper = P(s.sniper), at = P(s.at), tank = P(s.tank);
                // Compares damage times shots per burst, since a machine gun may do little with
                // one bullet. With a rifle at 22 × 1, the machine gun would need more than 44.
                Assert.True(mg._damageH * mg._multiFireSize > 2 * rifle._damageH * rifle._multiFireSize);
                Assert.True(sniper._maxRange > 2 * rifle._maxRange);
                // Better aim means a higher accuracy and a smaller scatter, so the two comparisons
                // point opposite ways.
                Assert.True(sniper._accuracy > rifle._accuracy && sniper._scatter < rifle._scatter);
                Assert.True(at._damageM > 50 * rifle._damageM);
                Assert.True(tank._hp > 10 * rifle._hp && tank._coin > 5 * rifle._coin);
                Assert.True(tank._weight > rifle._weight);
            }
            foreach (UID a in new[] { UID.U_Priest, UID.G_Wespe, UID.S_Bm13, UID.U_Mortar, UID.U_GMC, UID.U_Calliope })
            {
                // A minimum range above zero gives these guns a blind zone close by, and a radius
                // above zero gives their hits an area.
                Assert.True(P(a)._minRange > 0 && P(a)._maxRange >= 2800 && P(a)._radius > 0, a.ToString());
            }
            // A headquarters soaks at least ten tank shells' worth of the heaviest anti-building hit.
            int heaviest = 0;
            for (int v = 1; v <= (int)UID.S_Isu152; v++)
            {
                // Uses Stat.Get directly because a kind without a row is skipped here; P would
                // fail the test.
                Props? p = Stat.Get((UID)v);
                if (p != null)
                {
                    heaviest = System.Math.Max(heaviest, p._damageB);
                }
            }
            // With a heaviest building hit of 300, for example, the headquarters would need at
            // least 3000 hp.
            Assert.True(P(UID.HQ)._hp >= 10 * heaviest);
            Assert.Equal(UNIT_TYPE.B, P(UID.HQ)._type);
        }
    }
}
