using System;
using System.Collections.Generic;
using System.IO;

namespace stat
{
    /// <summary>The whole balance file: a row count, then the rows in file order.</summary>
    [Serializable]
    public class Stats
    {
        public List<Stat> stats = new List<Stat>();

        public void Pack(BinaryWriter writer)
        {
            writer.Write(stats.Count);
            for (int i = 0; i < stats.Count; i++)
            {
                stats[i].Pack(writer);
            }
        }

        /// <summary>Appends the rows of the stream; a malformed stream raises <see cref="InvalidDataException"/>
        /// naming the row and column.</summary>
        public void Unpack(BinaryReader reader)
        {
            int count = Stat.ReadInt(reader, "row count");
            if (count < 0)
            {
                throw new InvalidDataException("negative row count (" + count + ")");
            }
            for (int i = 0; i < count; i++)
            {
                var row = new Stat();
                try
                {
                    row.Unpack(reader);
                }
                catch (InvalidDataException e)
                {
                    throw new InvalidDataException("row " + (i + 1) + " of " + count + ": " + e.Message, e);
                }
                stats.Add(row);
            }
        }
    }
}
