/*
 * Runs a replay store in a temporary folder of its own through one long scenario: saving past the
 * limit, two saves with the same start time, and a damaged file. The steps build on each other, so
 * their order matters.
 */
using System;
using System.IO;
using game;
using Xunit;

/// <summary>The replay folder keeps the newest fifty, each written whole.</summary>
public class ReplayStoreTests
{
    [Fact]
    public void Only_the_newest_fifty_replays_are_kept_and_listed_newest_first()
    {
        string dir = Path.Combine(Path.GetTempPath(), "sm-store-" + Guid.NewGuid().ToString("N"));
        try
        {
            ReplayStore store = ReplayStore.InDataFolder(dir);
            var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
            // Saves 55 replays one minute apart with MatchId 0 to 54; the five oldest must go,
            // which leaves 54 first and 5 last.
            for (int i = 0; i < ReplayStore.KEEP + 5; i++)
            {
                var r = new Replay { GameVersion = "1", Mode = GAME_MODE.LEVEL, MatchId = i, StartedUtcTicks = start.AddMinutes(i).Ticks };
                r.Result = new ReplayResult(SIDE.DOWN, 100 + i, 1, 1, 0);
                store.Save(r);
            }
            var files = store.Files();
            Assert.Equal(ReplayStore.KEEP, files.Count);
            Assert.Equal(Path.Combine(dir, ReplayStore.FOLDER), Path.GetDirectoryName(files[0]));
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, ReplayStore.FOLDER), "*.tmp"));
            var entries = ReplayEntry.LoadAll(store);
            Assert.Equal(ReplayStore.KEEP + 4, entries[0].Replay!.MatchId);
            Assert.Equal(5, entries[^1].Replay!.MatchId);
            // The result's frame count over 25 frames a second, in whole seconds: 154 / 25 = 6.
            Assert.Equal((100 + ReplayStore.KEEP + 4) / 25, entries[0].Seconds);

            // Two battles started in the same second keep both files.
            var twin = new Replay { GameVersion = "1", Mode = GAME_MODE.LEVEL, MatchId = 999, StartedUtcTicks = start.AddDays(1).Ticks };
            store.Save(twin);
            store.Save(twin);
            Assert.Equal(2, store.Files().FindAll(f => f.Contains("-999")).Count);

            // The far-future name sorts first, so the damaged file is entry 0. Loading must list
            // it with an error instead of throwing.
            File.WriteAllBytes(Path.Combine(dir, ReplayStore.FOLDER, "29991231-000000-level-1.replay"), new byte[] { 1, 2, 3 });
            ReplayEntry broken = ReplayEntry.LoadAll(store)[0];
            Assert.Null(broken.Replay);
            Assert.Contains("29991231-000000-level-1.replay", broken.Error);
        }
        finally
        {
            // If the test fails before the folder exists, an unchecked Delete would throw and hide
            // the real failure.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }
}
