/*
 * Builds each answer as one byte array that IPeer.Send can take as it is. The named methods fill a
 * response object and pass its Pack method to Build, which writes the body behind a reserved
 * header and then completes that header.
 */
using System.Collections.Generic;
using System.IO;
using pvp;

namespace Steelmarch.Server
{
    /// <summary>The whole frames the match service sends, header included.</summary>
    public static class Frames
    {
        public static byte[] Build(COMMAND cmd, System.Action<BinaryWriter> pack)
        {
            using var ms = new MemoryStream(64);
            using (var w = new BinaryWriter(ms))
            {
                // These two ints hold the header's place, since the body's length is unknown until
                // pack has run.
                w.Write(0);
                w.Write((int)cmd);
                pack(w);
            }
            // Disposing the writer has closed the stream, but ToArray still works on a closed
            // MemoryStream.
            byte[] frame = ms.ToArray();
            Frame.WriteHeader(frame, frame.Length - Frame.HEADER_SIZE, (int)cmd);
            return frame;
        }

        public static byte[] MatchMaking(bool result, int matchid, List<User> users) =>
            Build(COMMAND.MATCHMAKING, new MatchMakingRes { result = result, matchid = matchid, users = users }.Pack);

        public static byte[] Start(bool result) => Build(COMMAND.START, new StartRes { result = result }.Pack);

        public static byte[] End(bool result, int winside) =>
            Build(COMMAND.END, new EndRes { result = result, winside = winside }.Pack);

        public static byte[] Ping(bool dummy) => Build(COMMAND.PING, new PingRes { dummy = dummy }.Pack);

        /// <summary>
        /// Match passes UP's emoticon first and DOWN's second. The units are packed before this
        /// returns, so the caller may reuse its list.
        /// </summary>
        public static byte[] Game(int sync, List<Unit> units, int checksum, bool online, sbyte emoticon1, sbyte emoticon2) =>
            Build(COMMAND.GAME, new GameRes
            {
                result = true,
                syncframe = sync,
                newbie = units,
                checksum = checksum,
                online = online,
                emoticon1 = emoticon1,
                emoticon2 = emoticon2,
            }.Pack);
    }
}
