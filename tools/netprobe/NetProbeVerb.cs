/*
 * Sends one hand-made request over TCP and prints what returns, both as bytes and, where Decode
 * knows the command, as a readable line. Each subcommand in Build only prepares a command number
 * and payload; all of them end in Probe, which frames the payload, connects, sends and reads
 * answers. One deadline, started before connecting, covers the connection and all the reading. The
 * exit code is 0 after at least one whole answer, 1 for bad arguments, 2 when the connection fails
 * and 3 when no answer came.
 */
using System.CommandLine;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using pvp;

namespace Steelmarch.Tools.netprobe
{
    /// <summary>
    /// A raw client for the match and time services: sends one request and prints every frame that comes back,
    /// byte for byte and decoded where the command is known. For debugging the server and the wire by hand.
    /// </summary>
    public sealed class NetProbeVerb : IToolVerb
    {
        /// <summary>
        /// Covers connecting and reading together, so a slow connection leaves less time for
        /// answers.
        /// </summary>
        public const double DEFAULT_WAIT_SECONDS = 3;

        public Command Build()
        {
            // Recursive makes these three options valid after any subcommand, so they are declared
            // once on the root and each action reads them from its own parse result.
            var server = new Option<string>("--server")
            {
                Description = "HOST:PORT of the service (the match service listens on 9010, the time service on 9000).",
                Required = true,
                Recursive = true,
            };
            var wait = new Option<double>("--wait")
            {
                Description = "Seconds to wait for answers after the request.",
                DefaultValueFactory = _ => DEFAULT_WAIT_SECONDS,
                Recursive = true,
            };
            var answers = new Option<int>("--answers")
            {
                Description = "Stop after this many answer frames.",
                DefaultValueFactory = _ => 1,
                Recursive = true,
            };
            var root = new Command("net-probe", "Send one raw request to the match or time service and print the answer bytes.");
            root.Options.Add(server);
            root.Options.Add(wait);
            root.Options.Add(answers);

            // One option object shared by start, game and end; each adds it to its own options and
            // reads it through the same reference.
            var matchId = new Option<int>("--match") { Description = "Match id.", DefaultValueFactory = _ => 1 };

            var name = new Option<string>("--name") { Description = "Player name (also the user id).", DefaultValueFactory = _ => "probe" };
            var nation = new Option<int>("--nation") { Description = "Nation: 1 USA, 2 GER, 3 SOV.", DefaultValueFactory = _ => 1 };
            var deck = new Option<string>("--deck") { Description = "Comma-separated unit kind numbers.", DefaultValueFactory = _ => "" };
            var version = new Option<int>("--version") { Description = "Client version number (2.10.7 is 201007).", DefaultValueFactory = _ => 10000 };
            var matchmaking = new Command("matchmaking", "Ask for an opponent.");
            matchmaking.Options.Add(name);
            matchmaking.Options.Add(nation);
            matchmaking.Options.Add(deck);
            matchmaking.Options.Add(version);
            matchmaking.SetAction(r =>
            {
                // The deck is checked before a payload is built, so a typing error sends nothing.
                if (!TryParseDeck(r.GetValue(deck)!, out List<int> kinds))
                {
                    Console.Error.WriteLine("--deck must be numbers separated by commas");
                    return 1;
                }
                string n = r.GetValue(name)!;
                // The name is passed twice, as user id and as player name.
                byte[] payload = ProtocolManager.CreateMatchMakingReq(r.GetValue(version), n, n, r.GetValue(nation), 0, 0, 0, kinds);
                return Probe(r.GetValue(server)!, (int)COMMAND.MATCHMAKING, payload, r.GetValue(wait), r.GetValue(answers), Console.Out, Console.Error);
            });
            root.Subcommands.Add(matchmaking);

            var start = new Command("start", "Say the match may start.");
            start.Options.Add(matchId);
            start.SetAction(r => Probe(r.GetValue(server)!, (int)COMMAND.START, ProtocolManager.CreateStartReq(r.GetValue(matchId)),
                r.GetValue(wait), r.GetValue(answers), Console.Out, Console.Error));
            root.Subcommands.Add(start);

            var sync = new Option<int>("--sync") { Description = "Sync frame.", DefaultValueFactory = _ => 6 };
            var checksum = new Option<int>("--checksum") { Description = "Checksum of the sync point.", DefaultValueFactory = _ => 0 };
            var game = new Command("game", "Send one empty sync point.");
            game.Options.Add(matchId);
            game.Options.Add(sync);
            game.Options.Add(checksum);
            // The unit list is empty on purpose: the request carries a sync frame and a checksum
            // but places nothing.
            game.SetAction(r => Probe(r.GetValue(server)!, (int)COMMAND.GAME,
                ProtocolManager.CreateGameReq(r.GetValue(matchId), r.GetValue(sync), new List<NewUnit>(), r.GetValue(checksum), -1),
                r.GetValue(wait), r.GetValue(answers), Console.Out, Console.Error));
            root.Subcommands.Add(game);

            var winSide = new Option<int>("--win-side") { Description = "Winning side: 1 UP, 2 DOWN, 0 a draw.", DefaultValueFactory = _ => 0 };
            var end = new Command("end", "Report the end of a match.");
            end.Options.Add(matchId);
            end.Options.Add(winSide);
            end.SetAction(r => Probe(r.GetValue(server)!, (int)COMMAND.END, ProtocolManager.CreateEndReq(r.GetValue(matchId), r.GetValue(winSide)),
                r.GetValue(wait), r.GetValue(answers), Console.Out, Console.Error));
            root.Subcommands.Add(end);

            var ping = new Command("ping", "Ping the match service.");
            ping.SetAction(r => Probe(r.GetValue(server)!, (int)COMMAND.PING, Wire.ToBytes(new PingReq().Pack),
                r.GetValue(wait), r.GetValue(answers), Console.Out, Console.Error));
            root.Subcommands.Add(ping);

            var time = new Command("time", "Ask the time service for the server's clock.");
            // The time service's id is unsigned while Probe takes an int. The unchecked cast keeps
            // all 32 bits, and Describe casts back before comparing. The request has no payload.
            time.SetAction(r => Probe(r.GetValue(server)!, unchecked((int)grunt.Time.CMD), Array.Empty<byte>(),
                r.GetValue(wait), r.GetValue(answers), Console.Out, Console.Error));
            root.Subcommands.Add(time);

            var rawCommand = new Option<int>("--command") { Description = "Command value of the header.", Required = true };
            var rawPayload = new Option<string>("--payload") { Description = "Payload as hexadecimal digits.", DefaultValueFactory = _ => "" };
            var raw = new Command("raw", "Send any command with any payload.");
            raw.Options.Add(rawCommand);
            raw.Options.Add(rawPayload);
            raw.SetAction(r =>
            {
                byte[] payload;
                try
                {
                    // Spaces are removed so that bytes printed by Hex can be pasted back: "0a ff"
                    // becomes "0aff", two bytes. An odd digit count or a foreign character throws
                    // FormatException, caught below; empty text gives an empty payload.
                    payload = Convert.FromHexString(r.GetValue(rawPayload)!.Replace(" ", ""));
                }
                catch (FormatException)
                {
                    Console.Error.WriteLine("--payload must be an even number of hexadecimal digits");
                    return 1;
                }
                return Probe(r.GetValue(server)!, r.GetValue(rawCommand), payload, r.GetValue(wait), r.GetValue(answers), Console.Out, Console.Error);
            });
            root.Subcommands.Add(raw);
            return root;
        }

        /// <summary>
        /// Empty and blank pieces are dropped, so "5, ,7" gives 5 and 7, and empty text gives an
        /// empty deck and true. Numbers are not checked against the known unit kinds. After false
        /// the list still holds the pieces read before the bad one, so callers should use it only
        /// after true.
        /// </summary>
        public static bool TryParseDeck(string text, out List<int> kinds)
        {
            kinds = new List<int>();
            foreach (string piece in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
                {
                    return false;
                }
                kinds.Add(v);
            }
            return true;
        }

        /// <summary>
        /// Splits at the last colon, because an IPv6 host has colons of its own: "[::1]:9010" gives
        /// host "::1" and port 9010. The outputs count only when the result is true, since host may
        /// already be set when the port turns out to be bad.
        /// </summary>
        public static bool TryParseEndpoint(string text, out string host, out int port)
        {
            host = string.Empty;
            port = 0;
            int colon = text.LastIndexOf(':');
            // Refuses a text with no colon, with nothing before it or with nothing after it.
            if (colon <= 0 || colon == text.Length - 1)
            {
                return false;
            }
            host = text[..colon].Trim('[', ']');
            // NumberStyles.None admits digits only, so "+80" and " 80" fail. Port 0 is refused
            // because it cannot be connected to.
            return int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
        }

        /// <summary>Connects, sends one frame, prints the answers; 0 when at least one answer came.</summary>
        public static int Probe(string endpoint, int command, byte[] payload, double waitSeconds, int maxAnswers,
            TextWriter stdout, TextWriter stderr)
        {
            if (!TryParseEndpoint(endpoint, out string host, out int port))
            {
                stderr.WriteLine("--server must be HOST:PORT, not \"" + endpoint + "\"");
                return 1;
            }
            // Checked before the timer is created, as a negative span could make its constructor
            // throw. At least one answer must be asked for, or the loop would never read and the
            // run would end with 3.
            if (waitSeconds <= 0 || waitSeconds > 3600 || maxAnswers < 1)
            {
                stderr.WriteLine("--wait must be in (0, 3600] seconds and --answers at least 1");
                return 1;
            }
            byte[] frame = Frame.Build(command, payload);
            // NoDelay sends the small request at once instead of letting the socket hold it back
            // to join it with later data.
            using var client = new TcpClient { NoDelay = true };
            using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(waitSeconds));
            try
            {
                // GetResult blocks and rethrows the original exception. Wait would wrap it in an
                // AggregateException, which the filter below would not match.
                client.ConnectAsync(host, port, deadline.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is SocketException || e is OperationCanceledException)
            {
                stderr.WriteLine("cannot connect to " + endpoint + ": " + e.Message);
                return 2;
            }
            NetworkStream stream = client.GetStream();
            stdout.WriteLine("sent " + Describe(command) + ", " + frame.Length + " bytes: " + Hex(frame));
            stream.Write(frame);

            int got = 0;
            // One header buffer serves every answer; it is overwritten by the next read, so it
            // must be printed before the loop goes round.
            var header = new byte[Frame.HEADER_SIZE];
            try
            {
                while (got < maxAnswers)
                {
                    // An end of stream between frames and one in the middle of a header are
                    // reported alike here; only a cut body gets its own message.
                    if (!ReadExactly(stream, header, deadline.Token))
                    {
                        stdout.WriteLine("closed by the server");
                        break;
                    }
                    int length = Frame.ReadLength(header);
                    int answerCommand = Frame.ReadCommand(header);
                    // The length comes from the other end, so it is tested before the allocation:
                    // a negative one would throw and a huge one would take memory for nothing. The
                    // limit is 1 << 20, or 1048576 bytes, itself allowed. The loop stops because,
                    // without a believable length, the start of the next frame is unknown.
                    if (length < 0 || length > 1 << 20)
                    {
                        stdout.WriteLine("bad frame header " + Hex(header) + " (payload length " + length + ")");
                        break;
                    }
                    var body = new byte[length];
                    // A frame with no payload passes at once: ReadExactly has nothing to fill and
                    // returns true without touching the stream.
                    if (!ReadExactly(stream, body, deadline.Token))
                    {
                        stdout.WriteLine("closed by the server inside a frame: header " + Hex(header));
                        break;
                    }
                    // Counted only once the whole body is in, so a frame cut short does not turn
                    // the exit code into 0.
                    got++;
                    stdout.WriteLine("answer " + Describe(answerCommand) + ", payload " + length + " bytes: " + Hex(header) + " | " + Hex(body));
                    string? decoded = Decode(answerCommand, body);
                    if (decoded != null)
                    {
                        stdout.WriteLine("  " + decoded);
                    }
                }
            }
            catch (OperationCanceledException)
            {
                // The usual way out when fewer answers arrive than were asked for. It is no
                // failure in itself: the exit code still depends on whether anything came before.
                stdout.WriteLine("no further answer within " + waitSeconds.ToString(CultureInfo.InvariantCulture) + " s");
            }
            catch (IOException e)
            {
                stdout.WriteLine("connection failed: " + e.Message);
            }
            return got > 0 ? 0 : 3;
        }

        /// <summary>
        /// Fills the whole buffer or returns false when the stream ends first. TCP keeps no message
        /// borders, so a body of 4 bytes may arrive as 3 and then 1; a single read would leave the
        /// rest to be taken for the next header. The token is the one shared by the whole run, so
        /// time spent on earlier frames is not given back.
        /// </summary>
        private static bool ReadExactly(NetworkStream stream, byte[] buffer, CancellationToken token)
        {
            int at = 0;
            while (at < buffer.Length)
            {
                int n = stream.ReadAsync(buffer.AsMemory(at), token).AsTask().GetAwaiter().GetResult();
                if (n == 0)
                {
                    return false;
                }
                at += n;
            }
            return true;
        }

        /// <summary>
        /// Looks in the match service's enum first, then compares with the two time service ids,
        /// and falls back to the bare number. Requests and answers both pass through here.
        /// </summary>
        public static string Describe(int command)
        {
            if (Enum.IsDefined(typeof(COMMAND), command))
            {
                return ((COMMAND)command).ToString() + " (" + command + ")";
            }
            // Same bits read as unsigned, undoing the cast made for the time request: -1 becomes
            // 4294967295 and prints as FFFFFFFF.
            uint id = unchecked((uint)command);
            if (id == grunt.Time.CMD)
            {
                return grunt.Time.NAME + " (0x" + id.ToString("X8", CultureInfo.InvariantCulture) + ")";
            }
            if (id == grunt.TimeResult.CMD)
            {
                return grunt.TimeResult.NAME + " (0x" + id.ToString("X8", CultureInfo.InvariantCulture) + ")";
            }
            return "command " + command + " (0x" + id.ToString("X8", CultureInfo.InvariantCulture) + ")";
        }

        /// <summary>A one-line reading of a known answer, or null.</summary>
        public static string? Decode(int command, byte[] payload)
        {
            // Commands without a case, PING among them, fall through to the time test and then to
            // null, so Probe prints only their bytes.
            switch (command)
            {
                case (int)COMMAND.MATCHMAKING:
                {
                    bool ok = ProtocolManager.ParseMatchMakingRes(payload, out int matchid, out List<User> users);
                    var sb = new StringBuilder("result " + ok + ", match " + matchid);
                    foreach (User u in users)
                    {
                        sb.Append(", user \"").Append(u.name).Append("\" nation ").Append(u.nation)
                            .Append(" deck [").Append(string.Join(",", u.deck)).Append(']');
                    }
                    return sb.ToString();
                }
                case (int)COMMAND.START:
                    return "result " + ProtocolManager.ParseStartRes(payload);
                case (int)COMMAND.END:
                {
                    bool ok = ProtocolManager.ParseEndRes(payload, out int winside);
                    return "result " + ok + ", win side " + winside;
                }
                case (int)COMMAND.GAME:
                {
                    var units = new List<NewUnit>();
                    // One list is given for both list parameters, since only a single unit count
                    // is printed and the two groups need not be told apart.
                    bool ok = ProtocolManager.ParseGameRes(payload, units, units, out int syncFrame, out bool online, out int e1, out int e2);
                    return "result " + ok + ", sync " + syncFrame + ", units " + units.Count + ", online " + online
                        + ", emoticons " + e1 + "/" + e2;
                }
            }
            // The exact length is required because the read below needs 4 bytes; any other size
            // stays undecoded instead of throwing.
            if (unchecked((uint)command) == grunt.TimeResult.CMD && payload.Length == 4)
            {
                // Signed seconds since 1970, lowest byte first: 00 00 01 00 is 65536 and prints as
                // 1970-01-01 18:12:16Z. The "u" format adds the Z without converting, so the value
                // must already be UTC.
                int seconds = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(payload);
                return "server time " + DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime.ToString("u", CultureInfo.InvariantCulture);
            }
            return null;
        }

        /// <summary>Bytes as lower-case hexadecimal pairs separated by spaces.</summary>
        public static string Hex(byte[] bytes)
        {
            // Two digits and a space per byte: three bytes need 8 characters, and 9 are reserved.
            var sb = new StringBuilder(bytes.Length * 3);
            foreach (byte b in bytes)
            {
                // The separator goes before each byte except the first, so nothing trails and an
                // empty array gives empty text.
                if (sb.Length > 0)
                {
                    sb.Append(' ');
                }
                sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
            }
            return sb.ToString();
        }
    }
}
