using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using d2;
using game;

namespace Steelmarch.Tools.bot
{
    /// <summary>
    /// One player of an online match without a window: finds a match through the real matchmaking, then runs
    /// the battle host and the online mode on the host's clock, K times real time. Stalls and time-outs are
    /// counted in the same frames, so at K = 10 the five-second give-up comes after half a second. The
    /// computer opponent's rules spend its coins, and it calls its air strikes on the enemy unit nearest to its
    /// own headquarters. Standard output gets one JSON line per sync point and a final line.
    /// </summary>
    public sealed class OnlineBot
    {
        public sealed class Options
        {
            public string Host = ServerAddress.DEFAULT_HOST;
            public int Port = ServerAddress.DEFAULT_GAME_PORT;
            public NATION Nation = NATION.USA;
            public string Name = "";
            public double Speed = 1;
            public int Seed;
            public int MaxFrames;
            public double WaitSeconds = 600;
            public string BalancePath = "";
            public bool Idle;

            /// <summary>Where a desync report goes; none is written without it.</summary>
            public string? DesyncDir;

            /// <summary>Where the finished match's replay goes; none is kept without it.</summary>
            public string? ReplayDir;

            /// <summary>At the first sync point from this frame on, one unit's hit points are changed here only (0: never).</summary>
            public int DivergeFrame;
        }

        /// <summary>Frames the bot waits for the server's END answer after its own end.</summary>
        public const int END_WAIT_FRAMES = 250;

        private readonly Options _o;
        private readonly TextWriter _out;
        private readonly TextWriter _err;
        // The log sink runs on the network threads too; a writer is no lock of ours (others may lock the console's).
        private readonly object _errGate = new();
        private readonly SysRand _rand;
        private readonly List<int> _deck = new List<int>();
        private int _syncSent;
        private readonly BotRecords _records = new BotRecords();

        public OnlineBot(Options options, TextWriter stdout, TextWriter stderr)
        {
            _o = options;
            _out = stdout;
            _err = stderr;
            _rand = new SysRand(options.Seed);
        }

        /// <summary>Eight distinct deck kinds of the nation, drawn with the bot's seed.</summary>
        public static List<int> ChooseDeck(NATION nation, SysRand rand)
        {
            string prefix = nation switch { NATION.USA => "U_", NATION.GER => "G_", _ => "S_" };
            List<UID> candidates = new List<UID>();
            for (int v = 0; v < (int)UID.Size; v++)
            {
                UID uid = (UID)v;
                if (!uid.ToString().StartsWith(prefix, StringComparison.Ordinal) || !CombatAI.IsDeckKind(uid))
                    continue;
                Props? props = Stat.Get(uid);
                if (props != null && props._tier != TIER.E)
                    candidates.Add(uid);
            }
            rand.ShuffleSysRand(candidates);
            List<int> deck = new List<int>();
            for (int i = 0; i < candidates.Count && i < CombatAI.DECK_SIZE; i++)
                deck.Add((int)candidates[i]);
            return deck;
        }

        public int Run()
        {
            Action<string>? savedSink = Log.Sink;
            TextWriter err = _err;
            object gate = _errGate;
            Log.Sink = line =>
            {
                lock (gate)
                    err.WriteLine(line);
            };
            try
            {
                return RunMatch();
            }
            finally
            {
                Log.Sink = savedSink;
            }
        }

        private int RunMatch()
        {
            _deck.AddRange(ChooseDeck(_o.Nation, _rand));
            BotHud hud = new BotHud(_err);

            MatchInfo._gameIp = _o.Host;
            MatchInfo._gamePort = _o.Port;
            CombatMatchMaker maker = new CombatMatchMaker(GameVersion.CURRENT, hud);
            MatchMakerPlayer me = new MatchMakerPlayer { name = _o.Name, nation = _o.Nation };
            me.deck.AddRange(_deck);

            Stopwatch clock = Stopwatch.StartNew();
            maker.Show(0f, me);
            while (hud.SceneToLoad == null)
            {
                float now = (float)clock.Elapsed.TotalSeconds;
                maker.Update(now);
                if (maker.State == CombatMatchMaker.STATE.ERROR)
                {
                    maker.Update(now);
                    maker.Cancel();
                    return Finish(SIDE.NONE, hud.MatchMakingError ?? "matchmaking failed", null, 0, 1);
                }
                if (now > _o.WaitSeconds)
                {
                    maker.Cancel();
                    return Finish(SIDE.NONE, "no opponent", null, 0, 1);
                }
                Thread.Sleep(5);
            }
            _err.WriteLine("matched: match " + MatchInfo._matchid + ", side " + MatchInfo._mySide + " against "
                + MatchInfo.Opponent._name + " (" + MatchInfo.Opponent._nation + ")");
            return Play(hud);
        }

        private int Play(BotHud hud)
        {
            BotRecords records = _records;
            SilentViews views = new SilentViews();
            Func<GameManager, GameBase>? savedFactory = GameManager.CombatPvpFactory;
            GameManager.CombatPvpFactory = h => new GameCombatPvp(h, records, null);
            GameManager host = new GameManager(new BattleServices
            {
                CombatUI = hud,
                ResultPopup = hud,
                Views = views,
                Rand = _rand,
                DesyncFolder = _o.DesyncDir,
                Replays = _o.ReplayDir == null ? null : new ReplayStore(_o.ReplayDir),
            });
            try
            {
                if (!host.Start() || host.Game is not GameCombatPvp mode)
                    return Finish(SIDE.NONE, "no online mode", null, 0, 1);
                if (!_o.Idle)
                    mode.LetComputerPlay();
                bool diverged = false;
                mode.BeforeSync = frame =>
                {
                    if (_o.DivergeFrame > 0 && !diverged && frame >= _o.DivergeFrame)
                        diverged = Diverge(frame);
                };
                mode.SyncSent = frame =>
                {
                    _syncSent++;
                    _out.WriteLine("{\"frame\":" + frame.ToString(CultureInfo.InvariantCulture) + ",\"hash\":\""
                        + GameLogic.GetStateHash().ToString("x16", CultureInfo.InvariantCulture) + "\"}");
                };
                return Loop(host, mode);
            }
            finally
            {
                host.OnDestroy();
                GameManager.CombatPvpFactory = savedFactory;
            }
        }

        private int Loop(GameManager host, GameCombatPvp mode)
        {
            CombatAI ai = new CombatAI(_rand);
            ai.Init(MatchInfo.Me._unitInfos);
            SIDE me = MatchInfo._mySide;
            UID fighter = Fighter(MatchInfo.Me._nation);
            UID bomber = (UID)((int)fighter + 1);

            Stopwatch clock = Stopwatch.StartNew();
            double last = 0;
            double engineTime = 0;
            int lastInputFrame = -1;
            int endFrame = -1;
            while (true)
            {
                if (mode.ErrorKey != null)
                    return Finish(me, mode.ErrorKey, mode, GameLogic.Frame, 1);
                if (mode.EndConfirmed && host.MatchEnd)
                    return Finish(me, SideName(mode.WinSide), mode, GameLogic.Frame, 0);
                if (mode.MatchEnded && endFrame < 0)
                    endFrame = GameLogic.Frame;
                if (endFrame >= 0 && GameLogic.Frame - endFrame > END_WAIT_FRAMES)
                    return Finish(me, SideName(mode.WinSide), mode, GameLogic.Frame, 1);
                if (_o.MaxFrames > 0 && GameLogic.Frame >= _o.MaxFrames && !mode.MatchEnded)
                    return Finish(me, "UNFINISHED", mode, GameLogic.Frame, 0);

                // The player's turn, between rendered frames: at most once per simulation frame.
                if (!_o.Idle && mode.Phase == GameCombatPvp.PHASE.MAIN && !mode.MatchEnded && GameLogic.Frame != lastInputFrame)
                {
                    lastInputFrame = GameLogic.Frame;
                    ai.Update(mode, mode.GetMoney(me));
                    TryAirStrike(mode, fighter, me);
                    TryAirStrike(mode, bomber, me);
                }

                double now = clock.Elapsed.TotalSeconds;
                double dt = (now - last) * _o.Speed;
                last = now;
                engineTime += dt;
                host.Update((float)dt, (float)engineTime);
                Thread.Sleep(1);
            }
        }

        private static UID Fighter(NATION nation) => nation switch
        {
            NATION.GER => UID.G_Fighter,
            NATION.SOV => UID.S_Fighter,
            _ => UID.U_Fighter,
        };

        /// <summary>An air strike on the enemy unit that has come closest to the bot's headquarters.</summary>
        private static void TryAirStrike(GameCombatPvp mode, UID skill, SIDE me)
        {
            SkillBudget? budget = mode.GetSkill(skill);
            if (budget == null || !budget.CanUse(GameLogic.Frame))
                return;
            SIDE enemy = me == SIDE.UP ? SIDE.DOWN : SIDE.UP;
            int hqY = me == SIDE.UP ? GameCombatPve.UP_HQ_Y : GameCombatPve.DOWN_HQ_Y;
            List<BaseUnit> units = GameLogic.GetUnitList(enemy);
            BaseUnit? best = null;
            int bestDist = int.MaxValue;
            for (int i = 0; i < units.Count; i++)
            {
                BaseUnit u = units[i];
                if (u._props._uid == UID.HQ)
                    continue;
                int d = System.Math.Abs(u._pos._y - hqY);
                if (d < bestDist)
                {
                    bestDist = d;
                    best = u;
                }
            }
            if (best == null)
                return;
            mode.DoSkill(skill, Vector2.Zero, new Vector3(best._pos._x / 100f, 0f, best._pos._y / 100f));
        }

        private static string SideName(SIDE side) => side == SIDE.NONE ? "DRAW" : side.ToString();

        /// <summary>
        /// Breaks lockstep on purpose: one unit under fire (the sturdiest, or any when none is) gets a thousand hit
        /// points more here only. The hit that kills it on the other machine leaves it standing here, so the
        /// checksums of the dead part and both machines write desync reports.
        /// </summary>
        private bool Diverge(int frame)
        {
            BaseUnit? pick = null;
            bool pickTargeted = false;
            foreach (SIDE side in new[] { SIDE.UP, SIDE.DOWN })
            {
                foreach (BaseUnit u in GameLogic.GetUnitList(side))
                {
                    if (u._props._uid == UID.HQ || u._curHp <= 0)
                        continue;
                    bool targeted = Targeted(u);
                    if (pick == null || (targeted && !pickTargeted) || (targeted == pickTargeted && u._curHp > pick._curHp))
                    {
                        pick = u;
                        pickTargeted = targeted;
                    }
                }
            }
            if (pick == null)
                return false;
            int was = pick._curHp;
            pick._curHp = was + DIVERGE_HP;
            _err.WriteLine("diverged at frame " + frame.ToString(CultureInfo.InvariantCulture) + ": body #" + pick._id.ToString(CultureInfo.InvariantCulture)
                + " " + pick._props._uid + " _curHp " + was.ToString(CultureInfo.InvariantCulture) + " -> " + pick._curHp.ToString(CultureInfo.InvariantCulture));
            return true;
        }

        public const int DIVERGE_HP = 1000;

        private static bool Targeted(BaseUnit u)
        {
            foreach (SIDE side in new[] { SIDE.UP, SIDE.DOWN })
            {
                foreach (BaseUnit o in GameLogic.GetUnitList(side))
                {
                    if (o._side != u._side && ReferenceEquals(o._target, u))
                        return true;
                }
            }
            return false;
        }

        private int Finish(SIDE side, string result, GameCombatPvp? mode, int frame, int code)
        {
            JsonArray deck = new JsonArray();
            foreach (int k in _deck)
                deck.Add(((UID)k).ToString());
            JsonObject line = new JsonObject
            {
                ["side"] = side.ToString(),
                ["result"] = result,
                ["frames"] = frame,
                ["hash"] = mode == null ? null : GameLogic.GetStateHash().ToString("x16", CultureInfo.InvariantCulture),
                ["matchid"] = MatchInfo._matchid,
                ["nation"] = _o.Nation.ToString(),
                ["deck"] = deck,
                ["syncSent"] = _syncSent,
                ["syncConfirmed"] = mode?.ConfirmedCount ?? 0,
                ["endConfirmed"] = mode?.EndConfirmed ?? false,
                ["online"] = mode?.Online ?? false,
                ["rttAvg"] = mode?.RoundTrips.Average ?? 0,
                ["rttMin"] = mode?.RoundTrips.Min ?? 0,
                ["rttMax"] = mode?.RoundTrips.Max ?? 0,
                ["rttCount"] = mode?.RoundTrips.Count ?? 0,
                // What the game's result popup pays and reports for this end, and what the profile would record.
                ["won"] = mode != null && mode.MatchEnded && MatchInfo.PlayerWon(mode.WinSide),
                ["gems"] = mode != null && mode.MatchEnded && mode.ErrorKey == null ? GemTable.GetPvPBattle(MatchInfo.PlayerWon(mode.WinSide)) : 0,
                ["wins"] = _records.Wins,
                ["losses"] = _records.Losses,
                ["draws"] = _records.Draws,
                ["desyncReport"] = mode?.Desync?.ReportPath,
            };
            _out.WriteLine(line.ToJsonString());
            _out.Flush();
            return code;
        }
    }
}
