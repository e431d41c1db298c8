/*
 * Plays battles through its public methods, each of which appends a markdown section to one buffer
 * that Report returns, so sections stand in the order of the calls. Nations, Families and
 * FamilyByNation draw armies with ArmyDraw and hand each pair to Both, which plays it through Play
 * in both seatings and records the results in the caller's Tally and in _sides. Sides prints what
 * _sides holds at that moment, so it belongs after those three. Combats goes through
 * CombatBattle.Play instead, leaves _sides alone and is where DataErrors grows. One HeadlessBattle
 * is started anew for each battle, so calls on one instance must not overlap.
 */
using System.Globalization;
using System.Text;
using d2;
using game;
using Steelmarch.Tools.battle;
using Steelmarch.Tools.campaign;

namespace Steelmarch.Tools.balancecheck
{
    /// <summary>
    /// Plays many seeded headless battles on the loaded balance table and writes the win-rate matrices as
    /// markdown: nation against nation with equal-budget mixed armies, family against family, each nation's
    /// families against mixed armies, and real-time matches of the computer against itself. Every pairing is
    /// played twice with the sides swapped, so the field's own side advantage cancels out.
    /// </summary>
    public sealed class BalanceCheck
    {
        /// <summary>Data and state errors shown in full; the rest are only counted.</summary>
        public const int MAX_SHOWN_ERRORS = 20;

        /// <summary>Data and state errors the battles logged (">>>>> " lines); the report ends with their count.</summary>
        public int DataErrors { get; private set; }

        /// <summary>
        /// Frame cap of one headless battle, 9000 / 1500 = 6 minutes; a battle without a result by
        /// then is tallied like a draw.
        /// </summary>
        public const int MAX_FRAMES = 9000;
        /// <summary>
        /// Frame limit passed to CombatBattle.Play: 30000 / 1500 = 20 minutes.
        /// </summary>
        public const int COMBAT_FRAMES = 30000;
        /// <summary>
        /// 1500 frames; it only converts frame counts into printed minutes and does not pace a
        /// battle.
        /// </summary>
        public const int FRAMES_PER_MINUTE = 25 * 60;

        private readonly HeadlessBattle _battle = new();
        /// <summary>
        /// Results by seat, not by army: a win here means DOWN won, whichever army sat there.
        /// </summary>
        private readonly Tally _sides = new();
        private readonly StringBuilder _out = new();
        /// <summary>
        /// Keeps digits and the decimal point the same whatever the machine's regional settings
        /// are.
        /// </summary>
        private static readonly CultureInfo CI = CultureInfo.InvariantCulture;

        /// <summary>
        /// Counts headless battles and real-time matches together; each call of Both adds two.
        /// </summary>
        public int Battles { get; private set; }

        public string Report => _out.ToString();

        /// <summary>Nation against nation, mixed armies of each budget, seeds 1..seeds.</summary>
        public void Nations(int seeds, IReadOnlyList<int> budgets)
        {
            // Each budget gets its own table; an empty list plays and writes nothing.
            foreach (int budget in budgets)
            {
                // Rows and columns follow the order of RoleFamily.NATIONS, which the fixed USA,
                // GER, SOV heading below relies on.
                var cells = new Tally[3, 3];
                var length = new Tally();
                for (int a = 0; a < 3; a++)
                {
                    for (int b = 0; b < 3; b++)
                    {
                        cells[a, b] = new Tally();
                    }
                }
                for (int a = 0; a < 3; a++)
                {
                    // Starting at a + 1 plays each pair once and no nation against itself: 3
                    // pairs, so 40 seeds cost 3 x 40 x 2 = 240 battles per budget.
                    for (int b = a + 1; b < 3; b++)
                    {
                        for (int s = 1; s <= seeds; s++)
                        {
                            // Both armies take the same seed on purpose: the draws are then
                            // identical and only the nations' kinds and prices differ.
                            List<ArmyEntry> armyA = ArmyDraw.Mixed(s, RoleFamily.NATIONS[a], budget);
                            List<ArmyEntry> armyB = ArmyDraw.Mixed(s, RoleFamily.NATIONS[b], budget);
                            // A tally for this seed alone lets the same two games go into both the
                            // pair's cell and the overall length.
                            var t = new Tally();
                            Both(armyA, armyB, t);
                            cells[a, b].Add(t);
                            length.Add(t);
                        }
                    }
                }
                // Runs only after all pairs are played, since it reads the finished upper half.
                // The mirrored cells are kept out of length because Mirror records every game with
                // 0 frames.
                for (int a = 0; a < 3; a++)
                {
                    for (int b = 0; b < a; b++)
                    {
                        // The lower half is the mirror of the upper one.
                        cells[a, b] = Mirror(cells[b, a]);
                    }
                }
                _out.Append("### Nations, mixed armies of ").Append(budget.ToString(CI)).Append(" coins, ")
                    .Append(seeds.ToString(CI)).Append(" seeds x 2 sides\n\n");
                _out.Append("Score of the row nation in percent (a draw or a timeout counts half).\n\n");
                _out.Append("| | USA | GER | SOV | all |\n|---|---|---|---|---|\n");
                for (int a = 0; a < 3; a++)
                {
                    // Sums the row's two opponents, leaving out the empty diagonal: with 40 seeds
                    // that is 2 x 80 = 160 games.
                    var all = new Tally();
                    _out.Append("| ").Append(RoleFamily.NATIONS[a]);
                    for (int b = 0; b < 3; b++)
                    {
                        _out.Append(" | ").Append(a == b ? "-" : cells[a, b].Cell());
                        if (a != b)
                        {
                            all.Add(cells[a, b]);
                        }
                    }
                    _out.Append(" | ").Append(all.Cell()).Append(" |\n");
                }
                _out.Append("\nMedian battle ").Append(Minutes(length.MedianFrames())).Append(" min, timeouts ")
                    .Append(length.Timeouts.ToString(CI)).Append(" of ").Append(length.Games.ToString(CI)).Append(".\n\n");
            }
        }

        /// <summary>Family against family, same nation on both sides, pure armies of one budget.</summary>
        public void Families(int seeds, int budget)
        {
            RoleFamily[] fam = RoleFamily.ALL;
            int n = fam.Length;
            var cells = new Tally[n, n];
            for (int i = 0; i < n; i++)
            {
                for (int j = 0; j < n; j++)
                {
                    cells[i, j] = new Tally();
                }
            }
            for (int i = 0; i < n; i++)
            {
                // With 8 families this gives 28 pairs; at 4 seeds each pair takes 3 nations x 4
                // seeds x 2 sides = 24 battles, 672 in all.
                for (int j = i + 1; j < n; j++)
                {
                    foreach (NATION nation in RoleFamily.NATIONS)
                    {
                        for (int s = 1; s <= seeds; s++)
                        {
                            List<ArmyEntry> a = ArmyDraw.Pure(s, nation, budget, fam[i]);
                            // The offset gives the column army its own draws, so seed 1 meets seed
                            // 7920. With equal seeds both armies would walk the same picks and
                            // places.
                            List<ArmyEntry> b = ArmyDraw.Pure(s + 7919, nation, budget, fam[j]);
                            Both(a, b, cells[i, j]);
                        }
                    }
                    // The cell is complete here, as all nations and seeds have been added, so it
                    // can be mirrored at once.
                    cells[j, i] = Mirror(cells[i, j]);
                }
            }
            _out.Append("### Families, pure armies of ").Append(budget.ToString(CI)).Append(" coins, every nation, ")
                .Append(seeds.ToString(CI)).Append(" seeds x 2 sides\n\n");
            // The closing bar opens the heading row; the first name adds another bar, which leaves
            // an empty heading above the row names.
            _out.Append("Score of the row family against the column family in percent.\n\n|");
            foreach (RoleFamily f in fam)
            {
                _out.Append(" | ").Append(f.Name);
            }
            _out.Append(" |\n|---");
            foreach (RoleFamily _ in fam)
            {
                _out.Append("|---");
            }
            _out.Append("|\n");
            for (int i = 0; i < n; i++)
            {
                _out.Append("| ").Append(fam[i].Name);
                for (int j = 0; j < n; j++)
                {
                    _out.Append(" | ").Append(i == j ? "-" : cells[i, j].Cell());
                }
                _out.Append(" |\n");
            }
            _out.Append('\n');
        }

        /// <summary>Each nation's family, alone, against the mixed armies of every nation at the same budget.</summary>
        public void FamilyByNation(int seeds, int budget)
        {
            _out.Append("### Each nation's families against mixed armies of ").Append(budget.ToString(CI))
                .Append(" coins of all three nations, ").Append(seeds.ToString(CI)).Append(" seeds x 2 sides\n\n");
            _out.Append("Score of the pure family in percent: the same family should score alike for each nation.\n\n");
            _out.Append("| | USA | GER | SOV |\n|---|---|---|---|\n");
            foreach (RoleFamily f in RoleFamily.ALL)
            {
                _out.Append("| ").Append(f.Name);
                foreach (NATION nation in RoleFamily.NATIONS)
                {
                    // One cell pools all three enemies, the nation's own included: 4 seeds give 3
                    // x 4 x 2 = 24 games.
                    var t = new Tally();
                    foreach (NATION enemy in RoleFamily.NATIONS)
                    {
                        for (int s = 1; s <= seeds; s++)
                        {
                            // The mixed seeds depend only on s, so every family and nation faces
                            // the same set of opposing armies and the cells can be compared. The
                            // offset keeps those draws apart from the pure army's.
                            Both(ArmyDraw.Pure(s, nation, budget, f), ArmyDraw.Mixed(s + 104729, enemy, budget), t);
                        }
                    }
                    _out.Append(" | ").Append(t.Cell());
                }
                _out.Append(" |\n");
            }
            _out.Append('\n');
        }

        /// <summary>Real-time matches of the computer against itself, seeds 1..seeds.</summary>
        public void Combats(int seeds)
        {
            // Needs at least one seed, because the length line below reads the first, middle and
            // last entry of frames.
            int down = 0;
            int up = 0;
            int timeouts = 0;
            // Indexed by the NATION value itself, which runs from 1 to 3 as RoleFamily.Kinds shows
            // by subtracting 1; slot 0 stays unused.
            var games = new int[4];
            var wins = new int[4];
            var frames = new List<int>();
            var kindGames = new Dictionary<UID, int>();
            var kindWins = new Dictionary<UID, int>();
            Action<string>? saved = Log.Sink;
            // The matches' chatter is dropped, but data and state errors stay in sight (the first few in full).
            Log.Sink = line =>
            {
                if (!line.StartsWith(Log.ERROR_PREFIX, StringComparison.Ordinal))
                {
                    return;
                }
                // Counts before comparing, so errors 1 to 20 are passed on and later ones only
                // raise the count. The count belongs to the instance and is not reset by another
                // call.
                if (++DataErrors <= MAX_SHOWN_ERRORS)
                {
                    (saved ?? Console.Error.WriteLine)(line);
                }
            };
            try
            {
                for (int s = 1; s <= seeds; s++)
                {
                    BattleOutcome o = CombatBattle.Play(s, COMBAT_FRAMES, null, out CombatBattle.Decks decks);
                    Battles++;
                    frames.Add(o.Frames);
                    // When both decks are of one nation it gains two matches and at most one win.
                    games[(int)decks.DownNation]++;
                    games[(int)decks.UpNation]++;
                    // A timeout or a draw counts as a match not won for the cards of both decks.
                    CountDeck(decks.Down, o.Ended && o.Winner == SIDE.DOWN, kindGames, kindWins);
                    CountDeck(decks.Up, o.Ended && o.Winner == SIDE.UP, kindGames, kindWins);
                    // Such a match stays in games but adds no win, so the nations' percentages can
                    // fall below an even share.
                    if (!o.Ended || o.Winner == SIDE.NONE)
                    {
                        timeouts++;
                        continue;
                    }
                    if (o.Winner == SIDE.DOWN)
                    {
                        down++;
                        wins[(int)decks.DownNation]++;
                    }
                    else
                    {
                        up++;
                        wins[(int)decks.UpNation]++;
                    }
                }
            }
            finally
            {
                // Log.Sink is shared state; restoring it here puts the caller's sink back even
                // when a match throws.
                Log.Sink = saved;
            }
            // Sorting makes the first, middle and last entries the shortest, median and longest.
            // For an even count the upper middle is taken: 60 matches use index 30.
            frames.Sort();
            _out.Append("### Real-time matches, computer against computer, seeds 1..").Append(seeds.ToString(CI)).Append("\n\n");
            _out.Append("DOWN ").Append(down.ToString(CI)).Append(", UP ").Append(up.ToString(CI)).Append(", timeouts or draws ")
                .Append(timeouts.ToString(CI)).Append(". Length: shortest ").Append(Minutes(frames[0])).Append(" min, median ")
                .Append(Minutes(frames[frames.Count / 2])).Append(", longest ").Append(Minutes(frames[^1])).Append(".\n\n");
            _out.Append("| nation | matches | wins | percent |\n|---|---|---|---|\n");
            foreach (NATION nation in RoleFamily.NATIONS)
            {
                // The percentage is cut, not rounded: 2 wins of 3 print 66. A nation that no deck
                // used prints a dash, which also avoids dividing by zero.
                int g = games[(int)nation];
                int w = wins[(int)nation];
                _out.Append("| ").Append(nation).Append(" | ").Append(g.ToString(CI)).Append(" | ").Append(w.ToString(CI))
                    .Append(" | ").Append(g == 0 ? "-" : (w * 100 / g).ToString(CI)).Append(" |\n");
            }
            _out.Append("\nDecks holding each card: matches and the percent of them won (a fair card is near 50).\n\n");
            _out.Append("| card | matches | won |\n|---|---|---|\n");
            var kinds = new List<UID>(kindGames.Keys);
            // Comparing b with a puts the cards with the highest share of wins first.
            kinds.Sort((a, b) => Share(kindWins, kindGames, b).CompareTo(Share(kindWins, kindGames, a)));
            foreach (UID k in kinds)
            {
                _out.Append("| ").Append(k).Append(" | ").Append(kindGames[k].ToString(CI)).Append(" | ")
                    .Append(Share(kindWins, kindGames, k).ToString(CI)).Append(" |\n");
            }
            _out.Append('\n');
        }

        private static void CountDeck(List<UnitInfo> deck, bool won, Dictionary<UID, int> games, Dictionary<UID, int> wins)
        {
            // A card held several times counts once per deck, so a winning deck with two copies
            // adds one match and one win.
            var seen = new HashSet<UID>();
            foreach (UnitInfo u in deck)
            {
                if (!seen.Add(u.uid))
                {
                    continue;
                }
                games[u.uid] = games.GetValueOrDefault(u.uid) + 1;
                wins[u.uid] = wins.GetValueOrDefault(u.uid) + (won ? 1 : 0);
            }
        }

        private static int Share(Dictionary<UID, int> wins, Dictionary<UID, int> games, UID k)
        {
            // The card must be a key of games, or the lookup throws; CountDeck stores at least 1
            // there, so the divisor is not zero. 3 wins of 7 give 42.
            return wins.GetValueOrDefault(k) * 100 / games[k];
        }

        /// <summary>The side advantage seen over every headless battle played so far.</summary>
        public void Sides()
        {
            _out.Append("Over all ").Append(_sides.Games.ToString(CI)).Append(" headless battles the DOWN side scored ")
                .Append(_sides.Cell()).Append(" percent.\n\n");
        }

        private void Both(List<ArmyEntry> row, List<ArmyEntry> col, Tally t)
        {
            // First seating: the row army is DOWN, so downWon already reads as a win for the row.
            Play(row, col, out bool? downWon, out int f1);
            t.Add(downWon, f1);
            _sides.Add(downWon, f1);
            Play(col, row, out bool? down2, out int f2);
            // Second seating: the column army is DOWN, so the result is negated to keep t in the
            // row's view, while null stays null. If DOWN wins both games, t gets one win and one
            // loss, but _sides gets two wins.
            t.Add(down2 == null ? null : !down2.Value, f2);
            _sides.Add(down2, f2);
        }

        private void Play(List<ArmyEntry> down, List<ArmyEntry> up, out bool? downWon, out int frames)
        {
            Battles++;
            _battle.Start(down, up);
            frames = 0;
            // Ends on the first result or at the cap, whichever comes first; frames is then the
            // number of steps played.
            while (frames < MAX_FRAMES && _battle.Result == null)
            {
                _battle.Step();
                frames++;
            }
            // Any other result, including none at the cap, becomes null, which the tables score as
            // half.
            downWon = _battle.Result switch
            {
                "DOWN" => true,
                "UP" => false,
                _ => null,
            };
        }

        /// <summary>The same games seen from the column side.</summary>
        private static Tally Mirror(Tally t)
        {
            var m = new Tally();
            // Points hold 2 for a win and 1 for a timeout, so removing the timeouts and halving
            // leaves the wins. With 10 games, 12 points and 2 timeouts, the row has 5 wins and the
            // column 10 - 2 - 5 = 3.
            int rowWins = (t.Points - t.Timeouts) / 2;
            int colWins = t.Games - t.Timeouts - rowWins;
            // The column's wins become wins of the new tally and the row's become losses. The 0
            // frames are fillers, so a mirrored tally must not be used for battle length.
            for (int i = 0; i < colWins; i++)
            {
                m.Add(true, 0);
            }
            for (int i = 0; i < rowWins; i++)
            {
                m.Add(false, 0);
            }
            for (int i = 0; i < t.Timeouts; i++)
            {
                m.Add(null, 0);
            }
            return m;
        }

        /// <summary>
        /// The cast keeps the fraction that integer division would drop: 2250 frames print as 1.5.
        /// </summary>
        private static string Minutes(int frames) => (frames / (double)FRAMES_PER_MINUTE).ToString("0.0", CI);
    }
}
