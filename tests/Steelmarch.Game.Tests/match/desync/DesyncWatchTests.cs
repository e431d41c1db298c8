/*
 * Plays an online match through OnlineFixture, where the test acts as the server: it steps frames,
 * takes the client's next request and answers it with a chosen checksum. Agreeing answers come
 * first, then differing ones. The report left in a temporary folder is then checked by name, by
 * the HUD line that shows it, and by parsing it back.
 */
using System;
using System.IO;
using System.Linq;
using game;
using Xunit;

/// <summary>A relayed checksum that differs from ours writes one report, tells the player where, and the match goes on.</summary>
[Collection(MatchStatics.NAME)]
public class DesyncWatchTests
{
    [Fact]
    public void A_differing_checksum_writes_one_report_names_it_on_the_hud_and_play_goes_on()
    {
        // A random folder name keeps reports from other runs out of the file count below.
        string dir = Path.Combine(Path.GetTempPath(), "sm-desync-watch-" + Guid.NewGuid().ToString("N"));
        try
        {
            using OnlineFixture fx = new OnlineFixture(desyncFolder: dir);
            fx.StartMatch();
            // Agreeing answers: the server relays the same checksum the client sent.
            for (int i = 0; i < 4; i++)
            {
                fx.Frame(i == 0 ? 1 : 6);
                pvp.GameReq req = fx.NextGame();
                fx.Answer(req, checksum: req.checksum);
            }
            // The folder may not exist yet, so it is tested before its files are listed.
            Assert.False(Directory.Exists(dir) && Directory.GetFiles(dir).Length > 0);

            fx.Frame(6);
            pvp.GameReq bad = fx.NextGame();
            // One more than the client's own value is sure to differ. The request is kept because
            // its sync number names the report.
            fx.Answer(bad, checksum: bad.checksum + 1);
            fx.Frame(6);
            fx.Answer(fx.NextGame(), checksum: 12345);
            fx.Frame(6);
            fx.Answer(fx.NextGame());
            fx.Frame(6);

            string[] reports = Directory.GetFiles(dir);
            // Two answers have differed by now, yet only the first leaves a file; the later one
            // shows only in the Mismatches count.
            string report = Assert.Single(reports);
            Assert.Equal("desync-" + OnlineFixture.MATCH_ID + "-" + bad.syncframe * GameCombatPvp.SYNC_FRAME + ".txt", Path.GetFileName(report));
            Assert.Equal(report, fx.Mode.Desync!.ReportPath);
            Assert.Contains(fx.Hud, l => l.StartsWith("hud.timed ", StringComparison.Ordinal) && l.Contains(report, StringComparison.Ordinal));
            Assert.True(fx.Mode.Desync.Mismatches >= 2);
            Assert.False(fx.Mode.MatchError);
            Assert.True(GameLogic.Frame > GameCombatPvp.SYNC_FRAME * (bad.syncframe + 2), "the battle went on");

            DesyncReport r = DesyncReport.Parse(File.ReadAllText(report), report);
            Assert.Equal(OnlineFixture.MATCH_ID, r.MatchId);
            Assert.Equal(bad.syncframe, r.MismatchSync);
            // The report must hold both sides of the disagreement at the sync point where it
            // began.
            Assert.Contains(r.Syncs, s => s.SyncPoint == bad.syncframe && s.OpponentChecksum == bad.checksum + 1 && s.Checksum == bad.checksum);
            DesyncReport.Dump last = r.Dumps.Last();
            Assert.Equal(2, last.Bodies.Count(b => b.Kind == "HQ"));
            Assert.All(last.Bodies, b => Assert.Contains(b.Fields, f => f.Key == "_curHp"));
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before its folder is
            // deleted here.
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }
}
