/*
 * Writes the flag, the match id and a counted list of users, each of which packs itself. User
 * order is kept on the wire, which matters because position decides the side.
 */
using System.Collections.Generic;
using System.IO;

namespace pvp
{
    /// <summary>A made match: its id and both players, the first playing UP and the second DOWN.</summary>
    public sealed class MatchMakingRes
    {
        public bool result;
        public int matchid;
        public List<User> users = new();

        public void Pack(BinaryWriter w)
        {
            w.Write(result);
            w.Write(matchid);
            w.Write(users.Count);
            foreach (User u in users)
            {
                u.Pack(w);
            }
        }

        public void Unpack(BinaryReader r)
        {
            result = r.ReadBoolean();
            matchid = r.ReadInt32();
            // Users vary in length, so the check uses their smallest size: a count of 2 needs at
            // least 56 bytes left.
            int n = Wire.ReadCount(r, User.MIN_SIZE);
            for (int i = 0; i < n; i++)
            {
                var u = new User();
                u.Unpack(r);
                users.Add(u);
            }
        }
    }
}
