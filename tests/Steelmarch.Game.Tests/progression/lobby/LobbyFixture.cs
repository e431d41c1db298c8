/*
 * Sets up the process-wide state the setup screens read, and hands them a SetupContext whose parts
 * record what they are asked to do. The constructor must fill the profile, balance, stage files
 * and random source before a screen is made. Lobby and Custom each build a new manager and screen
 * on the same context, so a second call acts as a return to the scene, with only static state
 * carried over. Dispose resets statics, and tests using the fixture must not run in parallel.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using game;
using Steelmarch;
using Steelmarch.progression.storage;
using Steelmarch.contracts;

/// <summary>
/// A lobby and a custom setup over a small balance table, stage files in memory, previews that record what
/// they show, a clock the test moves, and a fresh profile.
/// </summary>
public sealed class LobbyFixture : IDisposable
{
    public sealed class Preview : IUnitPreview
    {
        public UID Uid;
        public float X, Z;
        public SIDE Side;
        public bool Placed;
        /// <summary>
        /// Destroying only sets this flag, so Made keeps the full history and Live can filter it.
        /// </summary>
        public bool Destroyed;

        public void Destroy() => Destroyed = true;
    }

    public sealed class Previews : IUnitPreviews
    {
        public readonly List<Preview> Made = new List<Preview>();

        public IUnitPreview Create(UID uid, float x, float z, SIDE side, bool placed)
        {
            var p = new Preview { Uid = uid, X = x, Z = z, Side = side, Placed = placed };
            Made.Add(p);
            return p;
        }

        /// <summary>
        /// A new list is built at each read, in order of creation, so Live[0] is the oldest preview
        /// still standing.
        /// </summary>
        public List<Preview> Live => Made.FindAll(p => !p.Destroyed);
    }

    public sealed class Sink : IAnalyticsSink
    {
        public readonly List<(string Name, Dictionary<string, object> Ps)> Events = new();

        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            // Every event a real flow sends must match the game's table of events.
            Assert.Null(Steelmarch.progression.analytics.AnalyticsCustomEvent.Check(eventName, parameters));
            var d = new Dictionary<string, object>();
            // A name sent twice would keep its last value, and the order of sending is lost.
            foreach (var kv in parameters)
                d[kv.Key] = kv.Value;
            Events.Add((eventName, d));
        }
    }

    public readonly FakeResources Files = new FakeResources();
    public readonly Previews Shown = new Previews();
    public readonly Sink Analytics = new Sink();
    public readonly List<string> Loaded = new List<string>();
    public double Now;
    public readonly SetupContext Ctx;

    public LobbyFixture()
    {
        GameData.Install(new MemoryPreferences(), new MemoryPreferences());
        Lang.Clear();
        // The sums in the tests rest on these prices: eight U_Rifle and one U_SMG make 950.
        // U_Pershing, U_Calliope and G_Tiger are the only rows of tier E, and so the only epics a
        // draw can give.
        TestBalance.Load(
            TestBalance.R(UID.U_Rifle, 100),
            TestBalance.R(UID.U_SMG, 150),
            TestBalance.R(UID.U_Sniper, 250),
            TestBalance.R(UID.U_Sherman, 400, TIER.V),
            TestBalance.R(UID.U_Pershing, 800, TIER.E),
            TestBalance.R(UID.U_Calliope, 700, TIER.E),
            TestBalance.R(UID.G_Rifle, 100),
            TestBalance.R(UID.G_Tiger, 900, TIER.E),
            TestBalance.R(UID.U_Fighter, 100, TIER.N),
            TestBalance.R(UID.Barricade01, 0, TIER.N));
        // Levels 1 to 90 get the same one-rifle enemy and a budget of 1000; only level 5 has 1005,
        // which lets a test see whose budget is shown.
        for (int level = 1; level <= 90; level++)
            Files.Files["Data/Stage/" + level] = Stage(level, NATION.GER, level == 5 ? 1005 : 1000, (UID.G_Rifle, 300, -1200));
        // Seeded, so that a draw gives the same epic on each run.
        RandomEpic.Random = new SysRand(7);
        MatchInfo._mapNo = 0;
        // The cache is static: an army left by an earlier test would otherwise stand in the first
        // setup opened here.
        CustomManager.ClearCache();
        // Now is passed as a lambda that reads the field at each call, so a test can move the
        // clock after the screen is built. Loaded.Add only notes the scene names; nothing is
        // loaded.
        Ctx = new SetupContext
        {
            Resources = Files,
            Previews = Shown,
            Analytics = Analytics,
            LoadScene = Loaded.Add,
            Now = () => Now,
        };
    }

    /// <summary>
    /// Builds the bytes of a stage file with StageData's own Pack, so the test data follows the
    /// format the game reads. The map number is fixed at 2.
    /// </summary>
    public static byte[] Stage(int no, NATION nation, int salary, params (UID Uid, int X, int Y)[] units)
    {
        var data = new stage.StageData { no = no, nation = nation, salary = salary, mapNo = 2 };
        foreach (var u in units)
            data.unitInfos.Add(new stage.UnitInfo(u.Uid, u.X, u.Y));
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        data.Pack(w);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>A lobby woken and started on the profile's current level.</summary>
    public LobbyUI Lobby()
    {
        // The screen is built on the manager before Wake and started last, so what Wake prepares
        // is there when Start runs.
        var m = new LobbyManager(Ctx);
        var ui = new LobbyUI(m, Ctx);
        m.Wake();
        ui.Start();
        return ui;
    }

    public CustomUI Custom()
    {
        var m = new CustomManager(Ctx);
        var ui = new CustomUI(m, Ctx);
        m.Wake();
        ui.Start();
        return ui;
    }

    public static Vector3 At(float x, float z) => new Vector3(x, 0f, z);

    public void Dispose()
    {
        // These statics outlive the fixture, so a kept army, a lent epic or the seeded random
        // source would otherwise reach the next test.
        CustomManager.ClearCache();
        RandomEpic.Clear();
        RandomEpic.Random = SysRand.Shared;
        GameData.Install(new MemoryPreferences(), new MemoryPreferences());
    }
}
