/*
 * Drives a lockstep match frame by frame against a scripted server and checks when frames may
 * step, when called units enter, and how a match ends or is given up. StartMatch comes first where
 * the match has to be running. Play then steps frames and answers sync requests a given number of
 * frames late, whereas Frame answers nothing, so a test takes the request with NextGame and
 * replies with Answer. A frame stands for 40 ms and every sixth one is a sync point.
 * GameLogic.Frame is static, so the class joins a collection, whose tests xunit doesn't run in
 * parallel with each other.
 */
using System.Collections.Generic;
using System.Numerics;
using d2;
using game;
using Vector = d2.Vector;

[Collection(MatchStatics.NAME)]
public class GameCombatPvpTests
{
    /// <summary>Records the frame at which each unit enters.</summary>
    private sealed class RecordingPvp : GameCombatPvp
    {
        /// <summary>
        /// One line per entry, as "frame uid side x y", in the order of the calls, so one
        /// comparison checks both timing and order.
        /// </summary>
        public readonly List<string> Entered = new List<string>();

        public RecordingPvp(GameManager host, IOnlineRecords records, System.Func<long> clock) : base(host, records, clock)
        {
        }

        /// <summary>
        /// Leaves out the base call, so the list is the only trace of a unit that enters.
        /// </summary>
        public override void CreateUnit(UID uid, SIDE side, Vector pos)
        {
            Entered.Add($"{GameLogic.Frame} {uid} {side} {pos._x} {pos._y}");
        }
    }

    /// <summary>
    /// Builds the line the HUD log holds for a message; Lang turns the key into its text, so the
    /// tests don't depend on the wording.
    /// </summary>
    private static string Shown(string key) => "hud.message " + Lang.Get(key);

    /// <summary>
    /// Compares whole lines; a line that merely contains the text doesn't count.
    /// </summary>
    private static int Count(List<string> lines, string line) => lines.FindAll(l => l == line).Count;

    [Theory]
    [InlineData(8)]   // 320 ms: anything up to 300 ms late
    [InlineData(17)]  // 680 ms: still inside three sync points (720 ms)
    public void Late_answers_within_three_sync_points_never_stall(int lagFrames)
    {
        using OnlineFixture fx = new OnlineFixture();
        // Nothing has been answered yet, so there is nothing to average; the figures must read 0
        // instead of failing.
        Assert.Equal(0, fx.Mode.RoundTrips.Average);
        Assert.Equal(0, fx.Mode.RoundTrips.Min);
        Assert.Equal(0, fx.Mode.RoundTrips.Max);

        fx.StartMatch();
        // Sync point 0 is sent at frame 0. With a lag of 17 its answer comes just before frame 18,
        // the first that can't step without it.
        fx.Play(600, lagFrames);

        Assert.Equal(600, GameLogic.Frame);
        Assert.DoesNotContain(fx.LogLines(), l => l.StartsWith("invalid sync frame:"));
        Assert.DoesNotContain(Shown(GameCombatPvp.WAIT_SERVER), fx.Hud);
        // 600 frames hold the sync points at 0, 6 and so on up to 594, which makes 100; a skipped
        // or repeated one would shift the numbers checked next.
        Assert.Equal(100, fx.SyncFrames.Count);
        for (int k = 0; k < fx.SyncFrames.Count; k++)
            Assert.Equal(6 * k, fx.SyncFrames[k]);
        // The answers are all equally late, so average, minimum and maximum coincide at the lag
        // times 40 ms.
        Assert.Equal(lagFrames * 40, fx.Mode.RoundTrips.Average);
        Assert.Equal(lagFrames * 40, fx.Mode.RoundTrips.Min);
        Assert.Equal(lagFrames * 40, fx.Mode.RoundTrips.Max);
    }

    [Fact]
    public void A_unit_tapped_at_frame_100_goes_with_sync_point_17_and_enters_at_frame_125_with_the_opponents_in_server_order()
    {
        // The fixture calls the factory while it is being constructed; the captured variable is
        // how the test reaches the recording mode afterwards.
        RecordingPvp? mode = null;
        using OnlineFixture fx = new OnlineFixture(SIDE.DOWN, (h, r, c) => mode = new RecordingPvp(h, r, c));
        fx.StartMatch();
        fx.Play(100, 1);
        Assert.Equal(100, GameLogic.Frame);

        Vector2 tap = new Vector2(10, 20);
        // Maps the tapped screen point to a ground point. Its x is sent as 12.34 * 100 = 1234, but
        // z is not kept at -500: the request carries -3799.
        fx.F.Input.Ground[tap] = new Vector3(12.34f, 0f, -5f);
        fx.F.CombatUI.Selected = UID.U_Rifle;
        fx.F.Input.Tap!(tap);
        // A tap only queues a request; the unit may not enter before the server has sent it back.
        Assert.Equal(1, mode!.PendingRequestCount);
        Assert.Empty(mode.Entered);

        // The opponent called in the same frame; the server puts its unit first.
        pvp.Unit theirs = new pvp.Unit { frame = 100, side = (int)SIDE.UP, uid = (int)UID.G_Rifle, pos = new pvp.Vec(-500, 3799) };
        List<pvp.GameReq> seen = new List<pvp.GameReq>();
        // Forty frames lead from 100 to 140, past sync point 17 at frame 102 and the entry at
        // frame 125.
        for (int i = 0; i < 40; i++)
        {
            int sent = fx.SyncFrames.Count;
            fx.Frame();
            if (fx.SyncFrames.Count == sent)
                continue;
            pvp.GameReq req = fx.NextGame();
            // Packs the request and reads it back to keep an independent copy. Its newbie list is
            // cleared below, so storing req itself would lose the unit that the later checks look
            // for.
            seen.Add(OnlineFixture.ReadGame(pvp.Wire.ToBytes(req.Pack)));
            if (req.syncframe == 17)
            {
                List<pvp.Unit> both = new List<pvp.Unit> { theirs };
                both.AddRange(req.newbie);
                // The player's own unit now travels in the extra list behind the opponent's;
                // clearing it here keeps it from staying in the request as well.
                req.newbie.Clear();
                fx.Answer(req, extra: both);
            }
            else
            {
                fx.Answer(req);
            }
        }

        // Sync point 16 went out at frame 96, before the tap, so the first request able to carry
        // the unit is 17.
        pvp.GameReq carrying = seen.Find(r => r.newbie.Count > 0)!;
        Assert.Equal(17, carrying.syncframe);
        pvp.Unit mine = Assert.Single(carrying.newbie);
        Assert.Equal((100, (int)UID.U_Rifle, (int)SIDE.DOWN, 1234, -3799), (mine.frame, mine.uid, mine.side, mine.pos.x, mine.pos.z));
        // Both units were called at frame 100 and enter 25 frames later. Within that frame the
        // order of the server's list decides, so G_Rifle comes first.
        Assert.Equal(new[] { "125 G_Rifle UP -500 3799", "125 U_Rifle DOWN 1234 -3799" }, mode.Entered);
        Assert.Contains("hud.queue+ U_Rifle", fx.Hud);
    }

    [Fact]
    public void Units_the_server_relays_against_the_order_rules_are_dropped_and_never_hold_up_the_rest()
    {
        RecordingPvp? mode = null;
        using OnlineFixture fx = new OnlineFixture(SIDE.DOWN, (h, r, c) => mode = new RecordingPvp(h, r, c));
        fx.StartMatch();
        fx.Play(6, 1);
        // Play stops with frame 6 still to step. This frame sends sync point 1 and leaves it
        // unanswered, so the test can shape the reply.
        fx.Frame();
        pvp.GameReq req = fx.NextGame();
        // Of the seven units below only the fifth is valid. The others have an unknown side, a z
        // of 9000, a z on DOWN's end of the field, a call frame that belongs to sync point 0, no
        // coins left after the fifth took the 200, and a uid outside UP's deck.
        Assert.Equal(1, req.syncframe);
        // What a modified server could relay; UP's deck holds only G_Rifle (200 coins, what the first round pays).
        fx.Answer(req, extra: new List<pvp.Unit>
        {
            new pvp.Unit { frame = 6, side = 7, uid = (int)UID.G_Rifle, pos = new pvp.Vec(0, 3799) },
            new pvp.Unit { frame = 6, side = (int)SIDE.UP, uid = (int)UID.G_Rifle, pos = new pvp.Vec(0, 9000) },
            new pvp.Unit { frame = 6, side = (int)SIDE.UP, uid = (int)UID.G_Rifle, pos = new pvp.Vec(0, -3700) },
            new pvp.Unit { frame = 0, side = (int)SIDE.DOWN, uid = (int)UID.U_Rifle, pos = new pvp.Vec(0, -3799) },
            new pvp.Unit { frame = 5, side = (int)SIDE.UP, uid = (int)UID.G_Rifle, pos = new pvp.Vec(2600, 3799) },
            new pvp.Unit { frame = 6, side = (int)SIDE.UP, uid = (int)UID.G_Rifle, pos = new pvp.Vec(100, 3799) },
            new pvp.Unit { frame = 6, side = (int)SIDE.UP, uid = (int)UID.U_Rifle, pos = new pvp.Vec(100, 3799) },
        });
        // The frame counter stands at 7, so 30 more frames go past 30, where the call made at
        // frame 5 is due (5 + 25).
        fx.Play(30, 1);
        // Only the one rifleman UP could call and pay for enters; the rest are dropped alike on both machines,
        // the one whose call frame lies before its sync point too (it can neither enter late nor block the queue).
        Assert.Equal(new[] { "30 G_Rifle UP 2600 3799" }, mode!.Entered);
        Assert.Equal(6, fx.LogLines().FindAll(l => l.StartsWith(">>>>> dropped unit from server:")).Count);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(30, true)]
    public void A_stall_shows_the_waiting_message_from_its_26th_frame_until_play_resumes(int stallFrames, bool message)
    {
        using OnlineFixture fx = new OnlineFixture();
        fx.StartMatch();
        fx.Play(60, 1);

        List<pvp.GameReq> held = new List<pvp.GameReq>();
        int stalled = 0;
        while (stalled < stallFrames)
        {
            int frame = GameLogic.Frame;
            int sent = fx.SyncFrames.Count;
            fx.Frame();
            if (fx.SyncFrames.Count > sent)
                held.Add(fx.NextGame());
            // Frames that still step are not part of the stall; only host frames that leave the
            // counter unmoved are counted.
            if (GameLogic.Frame != frame)
                continue;
            stalled++;
            Assert.Equal(stalled, fx.Mode.ServerWaitCount);
            // The 26th stalled frame posts the message; the host shows it at its next rendered frame.
            Assert.Equal(stalled >= 27, fx.Hud.Contains(Shown(GameCombatPvp.WAIT_SERVER)));
        }
        // Sync points 10, 11 and 12 go out at frames 60, 66 and 72. Frame 78 then waits for the
        // answer to 10, and nothing more is sent while play stands still.
        Assert.Equal(3, held.Count);

        foreach (pvp.GameReq r in held)
            fx.Answer(r);
        int before = GameLogic.Frame;
        fx.Frame(2);
        Assert.Equal(before + 2, GameLogic.Frame);
        Assert.Equal(0, fx.Mode.ServerWaitCount);
        Assert.Equal(message ? 1 : 0, Count(fx.Hud, Shown(GameCombatPvp.WAIT_SERVER)));
        // Without a message LastIndexOf gives -1, so after the short stall some hud.hide line is
        // enough; after the long one the hide has to follow the message.
        Assert.True(fx.Hud.LastIndexOf("hud.hide") > fx.Hud.LastIndexOf(Shown(GameCombatPvp.WAIT_SERVER)));
        Assert.False(fx.Mode.MatchError);
    }

    [Fact]
    public void Frame_18_needs_sync_point_0_confirmed_and_frame_24_sync_point_1()
    {
        using OnlineFixture fx = new OnlineFixture();
        fx.StartMatch();
        // Thirty host frames are more than can step: the counter stops at 18 because sync point 0
        // is unanswered.
        fx.Frame(30);
        Assert.Equal(18, GameLogic.Frame);
        List<pvp.GameReq> sent = new List<pvp.GameReq> { fx.NextGame(), fx.NextGame(), fx.NextGame() };
        Assert.Equal(new[] { 0, 1, 2 }, sent.ConvertAll(r => r.syncframe));
        // The numbers are the last confirmed sync point, -1 for none, and the one now due, 18 / 6
        // = 3. Sync point n needs n - 3 confirmed, so at frame 24 the line reads 0/4.
        Assert.Contains("invalid sync frame:-1/3", fx.LogLines());

        fx.Answer(sent[0]);
        fx.Frame(30);
        Assert.Equal(24, GameLogic.Frame);
        Assert.Contains("invalid sync frame:0/4", fx.LogLines());
        fx.Answer(sent[1]);
        fx.Frame();
        Assert.Equal(25, GameLogic.Frame);
    }

    [Fact]
    public void A_failed_sync_send_abandons_before_the_frame_steps()
    {
        using OnlineFixture fx = new OnlineFixture();
        fx.StartMatch();
        fx.Play(6, 1);
        // Frame 6 is a sync point, so the next host frame has to send, and closing the connection
        // here makes that write fail.
        fx.Net.Close();
        fx.Frame();
        // The send comes before the simulation step, so a failed one leaves the counter at 6, and
        // later host frames don't move it either.
        Assert.Equal(6, GameLogic.Frame);
        Assert.Equal(GameCombatPvp.DISCONNECTED, fx.Mode.ErrorKey);
        Assert.Contains(fx.LogLines(), l => l.StartsWith(">>>>> write GAME error:"));
        fx.Frame(5);
        Assert.Equal(6, GameLogic.Frame);
    }

    [Fact]
    public void A_silent_server_abandons_at_the_126th_stalled_frame_and_records_nothing()
    {
        using OnlineFixture fx = new OnlineFixture();
        fx.StartMatch();
        fx.Play(30, 1);

        int stalled = 0;
        // Sync points 5, 6 and 7 go out unanswered, so play still runs on to frame 48 before the
        // first stalled frame is counted.
        while (stalled < GameCombatPvp.MAX_SERVER_WAIT_COUNT)
        {
            int frame = GameLogic.Frame;
            fx.Frame();
            if (GameLogic.Frame == frame)
                stalled++;
        }
        // Reaching the limit is still tolerated; the match is given up only by the stalled frame
        // after it.
        Assert.False(fx.Mode.MatchError);

        fx.Frame();
        Assert.True(fx.Mode.MatchError);
        Assert.Equal(GameCombatPvp.NO_RESPONSE, fx.Mode.ErrorKey);
        Assert.Contains(">>>>> no response from server", fx.LogLines());
        // The error key is set first; the message and the end of the match are checked only after
        // a few more host frames.
        fx.Frame(3);
        Assert.Contains(Shown(GameCombatPvp.NO_RESPONSE), fx.Hud);
        Assert.True(fx.F.Host.MatchEnd);

        Assert.Equal((0, 0, 0, 0), (fx.Records.Wins, fx.Records.Losses, fx.Records.Draws, fx.Records.Missions));
        Assert.DoesNotContain(fx.Hud, l => l.StartsWith("popup") || l.StartsWith("hud.end"));
        // A match given up reports no result, so what the server still has to read may hold GAME
        // requests but no END.
        while (fx.Server.TryNext(out var f))
            Assert.Equal(pvp.COMMAND.GAME, f.cmd);
    }

    [Fact]
    public void No_START_answer_within_250_frames_abandons()
    {
        using OnlineFixture fx = new OnlineFixture();
        // START goes out once the intro has run, so the wait is counted from there and not from
        // the first host frame.
        fx.Frame(GameBase.INTRO_FRAME);
        Assert.Equal(pvp.COMMAND.START, fx.Server.Next().cmd);
        fx.Frame(GameCombatPvp.MAX_START_WAIT_COUNT);
        Assert.False(fx.Mode.MatchError);
        Assert.Equal(GameCombatPvp.PHASE.START_WAIT, fx.Mode.Phase);

        fx.Frame();
        Assert.Equal(GameCombatPvp.NO_RESPONSE, fx.Mode.ErrorKey);
        // The simulation doesn't step before START is answered, so the counter is still 0 when the
        // match is given up.
        Assert.Equal(0, GameLogic.Frame);
        fx.Frame(2);
        Assert.Contains(Shown(GameCombatPvp.NO_RESPONSE), fx.Hud);
    }

    /// <summary>
    /// Ways in which the server side can fail. START_FALSE has to arrive while START is awaited;
    /// the other faults hit a match that is already running.
    /// </summary>
    public enum FAULT
    {
        CLOSED,
        GAME_FALSE,
        START_FALSE,
        UNEXPECTED_COMMAND,
        END_FALSE,
    }

    [Theory]
    [InlineData(FAULT.CLOSED, "read GAME error:")]
    [InlineData(FAULT.GAME_FALSE, "OnRead: ParseGameRes failed")]
    [InlineData(FAULT.START_FALSE, "OnRead_START: ParseStartRes failed")]
    [InlineData(FAULT.UNEXPECTED_COMMAND, "OnRead: invalid msg.command:TIMEOUT")]
    [InlineData(FAULT.END_FALSE, "OnRead: ParseEndRes failed")]
    public void Server_faults_abandon_with_disconnected_by_server_error(FAULT fault, string logged)
    {
        using OnlineFixture fx = new OnlineFixture();
        if (fault == FAULT.START_FALSE)
        {
            fx.Frame(GameBase.INTRO_FRAME);
            Assert.Equal(pvp.COMMAND.START, fx.Server.Next().cmd);
            fx.Server.Send(ScriptedServer.Start(false));
        }
        else
        {
            fx.StartMatch();
            fx.Play(12, 1);
            switch (fault)
            {
                case FAULT.CLOSED: fx.Server.CloseClient(); break;
                // Twelve frames cover sync points 0 and 1, so 2 is the next number in turn and the
                // false result is what the log must report.
                case FAULT.GAME_FALSE: fx.Server.Send(ScriptedServer.Game(2, new List<pvp.Unit>(), result: false)); break;
                case FAULT.UNEXPECTED_COMMAND: fx.Server.Send(ScriptedServer.Frame(pvp.COMMAND.TIMEOUT, _ => { })); break;
                case FAULT.END_FALSE: fx.Server.Send(ScriptedServer.End(false, 1)); break;
            }
        }
        // Reading the fault only raises IsAbandoning; the next host frame sets the error key.
        // Without this wait the frame could run before the fault has been read.
        OnlineFixture.WaitFor(() => fx.Mode.IsAbandoning, "abandon");
        int frame = GameLogic.Frame;
        fx.Frame();
        Assert.Equal(GameCombatPvp.DISCONNECTED, fx.Mode.ErrorKey);
        fx.Frame(3);
        Assert.Equal(frame, GameLogic.Frame);
        Assert.Contains(Shown(GameCombatPvp.DISCONNECTED), fx.Hud);
        Assert.Contains(fx.LogLines(), l => l.StartsWith(">>>>> " + logged));
        Assert.True(fx.F.Host.MatchEnd);
        Assert.Equal(0, fx.Records.Missions);
    }

    [Fact]
    public void The_opponent_leaving_shows_its_message_once_and_play_goes_on()
    {
        using OnlineFixture fx = new OnlineFixture();
        fx.StartMatch();
        fx.Play(24, 1);
        // Five answers in a row, for sync points 4 to 8, carry the flag, yet the message and the
        // log line may appear only once.
        for (int i = 0; i < 5; i++)
        {
            fx.Frame(6);
            fx.Answer(fx.NextGame(), online: false);
        }
        fx.Play(30, 1);
        // 24 + 5 * 6 + 30 = 84, so not a single frame was lost to a stall.
        Assert.Equal(84, GameLogic.Frame);
        Assert.Equal(1, Count(fx.Hud, "hud.timed " + Lang.Get(GameCombatPvp.OPPONENT_LEFT)));
        Assert.Equal(1, Count(fx.LogLines(), ">>>>> opponent online false"));
        Assert.False(fx.Mode.Online);
        Assert.False(fx.Mode.MatchError);
    }

    [Theory]
    [InlineData(SIDE.DOWN, "YOU WIN", 1, 0, 0)]
    [InlineData(SIDE.UP, "YOU LOSE", 0, 1, 0)]
    [InlineData(SIDE.NONE, "DRAW", 0, 0, 1)]
    public void End_reports_the_result_and_an_END_answer_drops_a_GAME_answer_of_the_same_read(SIDE winSide, string shown, int wins, int losses, int draws)
    {
        using OnlineFixture fx = new OnlineFixture(SIDE.DOWN);
        fx.StartMatch();
        fx.Play(13, 1);
        int confirmed = fx.Mode.ConfirmedCount;
        int lastSync = fx.Mode.LastSyncFrame;

        // Sets the winner directly and ends the match, which spares playing on to a decision.
        fx.Mode._winSide = winSide;
        fx.Mode.End();
        (pvp.COMMAND cmd, byte[] payload) end = fx.Server.Next();
        Assert.Equal(pvp.COMMAND.END, end.cmd);
        // Two 32-bit integers, low byte first; the second is the winning side.
        Assert.Equal(new byte[] { 7, 0, 0, 0, (byte)(int)winSide, 0, 0, 0 }, end.payload);
        Assert.Equal((wins, losses, draws, 1), (fx.Records.Wins, fx.Records.Losses, fx.Records.Draws, fx.Records.Missions));
        Assert.Contains("hud.end " + shown, fx.Hud);
        Assert.Contains("popup " + winSide, fx.Hud);

        // A single Send passes both frames together, END first. The GAME answer carries the next
        // number in turn, so the counters would show it if it were handled.
        fx.Server.Send(ScriptedServer.End(true, (int)winSide), ScriptedServer.Game(lastSync + 1, new List<pvp.Unit>()));
        OnlineFixture.WaitFor(() => fx.Mode.EndConfirmed, "END confirmed");
        Assert.Equal(confirmed, fx.Mode.ConfirmedCount);
        Assert.Equal(lastSync, fx.Mode.LastSyncFrame);
        Assert.False(fx.Net.Connected);

        // Host frames go on after the end, but they may not send another sync request.
        int syncs = fx.SyncFrames.Count;
        fx.Frame(30);
        Assert.Equal(syncs, fx.SyncFrames.Count);
        Assert.True(fx.F.Host.MatchEnd);
        Assert.False(fx.Mode.MatchError);
    }

    [Fact]
    public void The_checksum_is_the_Adler32_of_the_units_that_died_since_the_previous_request()
    {
        using OnlineFixture fx = new OnlineFixture();
        fx.StartMatch();
        fx.Frame();
        // Nobody has died yet, and Adler-32 of empty input is 1. The last request returns to 1
        // because sending a checksum empties the list.
        Assert.Equal(1, fx.NextGame().checksum);

        // The first number of each message, 5 and then 9, is what enters the checksum; side and
        // uid are left out.
        fx.Mode.OnMessageDie(new[] { 5, (int)SIDE.UP, (int)UID.G_Rifle });
        fx.Mode.OnMessageDie(new[] { 9, (int)SIDE.DOWN, (int)UID.U_Rifle });
        // Six frames reach the next sync point. The requests stay unanswered here, which holds
        // nothing up before frame 18.
        fx.Frame(6);
        Assert.Equal((int)d2.Math.Adler32(new List<int> { 5, 9 }), fx.NextGame().checksum);
        fx.Frame(6);
        Assert.Equal(1, fx.NextGame().checksum);
    }

    [Fact]
    public void An_unexpected_command_gives_the_match_up_and_an_END_after_it_in_the_same_read_is_still_handled()
    {
        using OnlineFixture fx = new OnlineFixture();
        fx.StartMatch();
        fx.Play(12, 1);
        // The bad command comes first in the same Send, so EndConfirmed can only turn true if
        // reading goes on past the command it rejected.
        fx.Server.Send(ScriptedServer.Frame(pvp.COMMAND.TIMEOUT, _ => { }), ScriptedServer.End(true, (int)SIDE.DOWN));
        OnlineFixture.WaitFor(() => fx.Mode.EndConfirmed, "the END after the unexpected command handled");
        fx.Frame();
        Assert.Equal(GameCombatPvp.DISCONNECTED, fx.Mode.ErrorKey);
        Assert.False(fx.Net.Connected);
        Assert.Contains(fx.LogLines(), l => l.StartsWith(">>>>> OnRead: invalid msg.command:"));
        Assert.Equal(0, fx.Records.Wins + fx.Records.Losses + fx.Records.Draws);
    }

    [Fact]
    public void A_match_given_up_on_a_network_thread_records_no_result_when_it_would_end_in_the_same_step()
    {
        using OnlineFixture fx = new OnlineFixture();
        fx.StartMatch();
        fx.Play(12, 1);
        fx.Server.CloseClient();
        OnlineFixture.WaitFor(() => fx.Mode.IsAbandoning, "abandon requested");
        // The request to give up exists, but no host frame has run since to turn it into an error.
        // The test needs exactly this gap.
        Assert.Null(fx.Mode.ErrorKey);
        // The step that would have been next ends the match: the enemy headquarters falls.
        fx.Mode.OnMessageDie(new[] { 1, (int)SIDE.UP, (int)UID.HQ });
        // The pending request is dealt with before the win, so the fallen headquarters brings
        // neither a recorded victory nor a result popup.
        Assert.Equal(GameCombatPvp.DISCONNECTED, fx.Mode.ErrorKey);
        Assert.Equal((0, 0, 0, 0), (fx.Records.Wins, fx.Records.Losses, fx.Records.Draws, fx.Records.Missions));
        Assert.DoesNotContain(fx.Hud, l => l.StartsWith("popup ") || l.StartsWith("hud.end "));
        fx.Frame();
        Assert.Contains(Shown(GameCombatPvp.DISCONNECTED), fx.Hud);
        Assert.Contains("hud.abandoned", fx.Hud);
    }
}
