/*
 * Plays a matchmaking session between CombatMatchMaker and a scripted server, with fakes recording
 * what the popup and analytics receive. Open sets the server address in MatchInfo, shows the
 * matchmaker at time 100, accepts its connection and returns the request it sent. The tests then
 * send an answer, wait for the matchmaker's state to change, and call Update to let the outcome
 * reach the popup. A successful match is left in MatchInfo's static fields, including the live
 * connection, which the test has to close.
 */
using System.Collections.Generic;
using System.IO;
using d2;
using game;
using Steelmarch;
using Steelmarch.contracts;

[Collection(MatchStatics.NAME)]
public class CombatMatchMakerTests
{
    /// <summary>
    /// Keeps the calls in one list in the order they came, so a test can check both the texts and
    /// what followed them. The colour is stored as a prefix.
    /// </summary>
    private sealed class FakeMatchPopup : ICombatMatchMakerPopup
    {
        public readonly List<string> Lines = new List<string>();

        public void ShowText(string text, bool red) => Lines.Add((red ? "red " : "white ") + text);
        public void Hide() => Lines.Add("hide");
        public void LoadScene(string name) => Lines.Add("load " + name);
    }

    private sealed class FakeAnalytics : IAnalyticsSink
    {
        public readonly List<string> Events = new List<string>();

        public void Send(string eventName, IReadOnlyList<KeyValuePair<string, object>> parameters)
        {
            // Every event a real flow sends must match the game's table of events.
            Assert.Null(Steelmarch.progression.analytics.AnalyticsCustomEvent.Check(eventName, parameters));
            List<string> p = new List<string>();
            foreach (KeyValuePair<string, object> kv in parameters)
                p.Add(kv.Key + "=" + kv.Value);
            // Flattens an event to its name and key=value pairs, so an assertion can compare one
            // string.
            Events.Add(eventName + " " + string.Join(",", p));
        }
    }

    /// <summary>
    /// The two decks share no kind, so a deck given to the wrong side can't pass unnoticed.
    /// </summary>
    private static readonly int[] MY_DECK = { 1, 2, 3, 4, 5, 6, 19, 21 };
    private static readonly int[] THEIR_DECK = { 8, 9, 10, 11, 12, 13, 28, 30 };

    private static MatchMakerPlayer Me()
    {
        MatchMakerPlayer p = new MatchMakerPlayer { name = "anna", nation = NATION.USA, win = 4, loss = 5, draw = 6 };
        p.deck.AddRange(MY_DECK);
        return p;
    }

    private static pvp.MatchMakingReq Read(byte[] payload)
    {
        pvp.MatchMakingReq req = new pvp.MatchMakingReq();
        using BinaryReader r = new BinaryReader(new MemoryStream(payload));
        // Decoding the captured payload lets tests check what was really sent, not what the
        // matchmaker was given.
        req.Unpack(r);
        return req;
    }

    private static pvp.User User(string id, string name, int nation, int[] deck)
    {
        // The record 1, 2, 3 differs from the local player's 4, 5, 6, so mixed-up profiles would
        // show.
        pvp.User u = new pvp.User { userid = id, name = name, nation = nation, win = 1, loss = 2, draw = 3 };
        u.deck.AddRange(deck);
        return u;
    }

    private static byte[] Answer(bool result, params pvp.User[] users)
    {
        pvp.MatchMakingRes res = new pvp.MatchMakingRes { result = result, matchid = 42 };
        res.users.AddRange(users);
        return ScriptedServer.Frame(pvp.COMMAND.MATCHMAKING, res.Pack);
    }

    /// <summary>A matchmaker that has connected to the scripted server and sent its request.</summary>
    private static (CombatMatchMaker, FakeMatchPopup, FakeAnalytics, pvp.MatchMakingReq) Open(ScriptedServer server)
    {
        // The address is read from static fields, so it must be set before Show starts the
        // connection.
        MatchInfo._gameIp = "127.0.0.1";
        MatchInfo._gamePort = server.Port;
        FakeMatchPopup popup = new FakeMatchPopup();
        FakeAnalytics analytics = new FakeAnalytics();
        CombatMatchMaker maker = new CombatMatchMaker("2.10.7", popup, analytics);
        // Time 100 is the origin from which the waiting seconds are counted.
        maker.Show(100f, Me());
        server.Accept();
        (pvp.COMMAND cmd, byte[] payload) f = server.Next();
        // The request is taken off the server here, so later calls to Next don't meet it.
        Assert.Equal(pvp.COMMAND.MATCHMAKING, f.cmd);
        return (maker, popup, analytics, Read(f.payload));
    }

    /// <summary>
    /// For 2.10.7 the sum is 200000 + 1000 + 7 = 201007. Text without three parts, or with a part
    /// that is not a number, gives 0.
    /// </summary>
    [Theory]
    [InlineData("2.10.7", 201007)]
    [InlineData("1.2.3", 100203)]
    [InlineData("1.2", 0)]
    [InlineData("1.x.3", 0)]
    public void The_version_number_is_a_times_100000_plus_b_times_100_plus_c(string text, int number)
    {
        Assert.Equal(number, CombatMatchMaker.ToVersionNumber(text));
    }

    [Theory]
    [InlineData(true, "bob")]    // ids echoed: found by its own id even behind a namesake
    [InlineData(true, "anna")]
    [InlineData(false, "bob")]   // a server that drops ids: found by name
    public void A_match_listing_the_local_player_second_plays_DOWN_with_the_local_deck(bool echoIds, string firstName)
    {
        using ScriptedServer server = new ScriptedServer();
        (CombatMatchMaker maker, FakeMatchPopup popup, FakeAnalytics analytics, pvp.MatchMakingReq req) = Open(server);
        Assert.Equal(201007, req.version);
        Assert.Equal(("anna", 1, 4, 5, 6), (req.user.name, req.user.nation, req.user.win, req.user.loss, req.user.draw));
        Assert.Equal(MY_DECK, req.user.deck);
        // The player passed in has no id, so the matchmaker must supply one; the echo cases below
        // rely on it.
        Assert.NotEqual("", req.user.userid);

        // Show has already written "0s". At 100.4 the whole second is unchanged and no line is
        // added; at 101.2 it becomes 1.
        maker.Update(100.4f);
        maker.Update(101.2f);
        Assert.Equal(new[] { "white 0s", "white 1s" }, popup.Lines);

        // The local player is listed second. With ids echoed, the request's id marks that entry
        // even if the first is also called "anna"; without them, "x" and "y" match nothing and the
        // name decides.
        server.Send(Answer(true, User(echoIds ? "other" : "x", firstName, 2, THEIR_DECK), User(echoIds ? req.user.userid : "y", "anna", 1, MY_DECK)));
        // The answer is handled without a call to Update, so the state is polled. The scene load
        // is expected after the Update that follows.
        OnlineFixture.WaitFor(() => maker.State == CombatMatchMaker.STATE.SUCCESS, "the match");
        maker.Update(102f);

        Assert.Equal("load GameCombat", popup.Lines[^1]);
        Assert.Equal(SIDE.DOWN, MatchInfo._mySide);
        Assert.Equal(GAME_MODE.COMBAT_PVP, MatchInfo._gameMode);
        Assert.Equal(42, MatchInfo._matchid);
        Assert.NotNull(MatchInfo._net);
        Assert.True(MatchInfo._net!.Connected);
        // Second in the answer means DOWN, so the local deck belongs there and the opponent's in
        // Up.
        Assert.Equal(MY_DECK, MatchInfo.Down._unitInfos.ConvertAll(u => (int)u.uid));
        Assert.Equal(THEIR_DECK, MatchInfo.Up._unitInfos.ConvertAll(u => (int)u.uid));
        Assert.Equal((PLAYER_MODE.NETWORK, firstName, NATION.GER, 1, 2, 3), (MatchInfo.Up._playerMode, MatchInfo.Up._name, MatchInfo.Up._nation, MatchInfo.Up._win, MatchInfo.Up._loss, MatchInfo.Up._draw));
        Assert.Equal(new[] { "combat_pvp_start nation=USA,ad=False" }, analytics.Events);
        Assert.False(maker.Active);
        // The connection outlives the matchmaker for use in the match, so the test closes it and
        // clears the static field for the tests that follow.
        MatchInfo._net.Close();
        MatchInfo._net = null;
    }

    [Theory]
    [InlineData("false", "Invalid response")]
    [InlineData("two frames", "Invalid message count")]
    [InlineData("wrong command", "Invalid command")]
    [InlineData("closed", "Disconnected by server error")]
    public void A_failed_answer_shows_its_text_in_red_and_loads_nothing(string answer, string text)
    {
        using ScriptedServer server = new ScriptedServer();
        (CombatMatchMaker maker, FakeMatchPopup popup, _, _) = Open(server);
        switch (answer)
        {
            case "false": server.Send(Answer(false)); break;
            // Both frames go out in one call, because the fault under test is more than one
            // message arriving together.
            case "two frames": server.Send(Answer(false), Answer(false)); break;
            case "wrong command": server.Send(ScriptedServer.Start(true)); break;
            case "closed": server.CloseClient(); break;
        }
        OnlineFixture.WaitFor(() => maker.State == CombatMatchMaker.STATE.ERROR, "the error");
        maker.Update(101f);
        // A second Update shows that the error text stays and the seconds counter doesn't write
        // over it.
        maker.Update(102f);
        // The disconnect text passes through the language table, while the others are shown as
        // written.
        Assert.Equal("red " + (answer == "closed" ? Lang.Get(text) : text), popup.Lines[^1]);
        Assert.DoesNotContain(popup.Lines, l => l.StartsWith("load"));
        // After a bad answer the matchmaker stays active and connected until Cancel. After a
        // server close the combined condition must be false.
        Assert.Equal(answer != "closed", maker.Active && !server.ClientGone);
        maker.Cancel();
        Assert.Equal("hide", popup.Lines[^1]);
    }

    [Fact]
    public void Cancelling_while_waiting_closes_the_connection_and_a_later_answer_is_never_processed()
    {
        using ScriptedServer server = new ScriptedServer();
        (CombatMatchMaker maker, FakeMatchPopup popup, _, pvp.MatchMakingReq req) = Open(server);
        // A marker value: the late answer carries match id 42, so 5 at the end proves it was not
        // applied.
        MatchInfo._matchid = 5;
        maker.Cancel();
        OnlineFixture.WaitFor(() => server.ClientGone, "the client's close");
        Assert.False(maker.Active);
        // The client has already closed, so this send may fail. Either outcome suits the test,
        // which cares only that nothing is processed.
        try
        {
            server.Send(Answer(true, User(req.user.userid, "anna", 1, MY_DECK), User("b", "bob", 2, THEIR_DECK)));
        }
        catch (System.Net.Sockets.SocketException)
        {
        }
        // Twenty rounds with short sleeps give a late answer time to arrive and be wrongly
        // handled.
        for (int i = 0; i < 20; i++)
        {
            maker.Update(101f + i);
            System.Threading.Thread.Sleep(1);
        }
        Assert.Equal(CombatMatchMaker.STATE.WAITING, maker.State);
        // Show wrote "0s" itself, since no Update ran before Cancel. The later updates add nothing
        // after "hide".
        Assert.Equal(new[] { "white 0s", "hide" }, popup.Lines);
        Assert.Equal(5, MatchInfo._matchid);
    }
}
