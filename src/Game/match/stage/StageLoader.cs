using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using d2;

namespace stage
{
    /// <summary>
    /// Reads a level's stage file. The format has no checksum, so the only faults it can show are a missing
    /// file or one shorter than its unit count announces; both refuse the level with a message naming it.
    /// </summary>
    public static class StageLoader
    {
        public const string PATH = "Data/Stage/";

        public static string PathOf(int level) => PATH + level.ToString(CultureInfo.InvariantCulture);

        public static bool TryLoad(IDataResources resources, int level, out StageData? stage, out string error)
        {
            return TryParse(level, resources.ReadBytes(PathOf(level)), out stage, out error);
        }

        /// <summary>Unpacks <paramref name="bytes"/> (null = missing file). Bytes after the last field are ignored.</summary>
        public static bool TryParse(int level, byte[]? bytes, out StageData? stage, out string error)
        {
            stage = null;
            string path = PathOf(level);
            if (bytes == null)
            {
                error = string.Format(CultureInfo.InvariantCulture, "stage file of level {0} ({1}) is missing", level, path);
                Log.Error(error);
                return false;
            }

            long need = StageData.FIXED_SIZE;
            if (bytes.Length >= 16)
                need = StageData.PackedSize(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12, 4)));
            if (bytes.Length < need)
            {
                error = string.Format(CultureInfo.InvariantCulture,
                    "stage file of level {0} ({1}) is truncated: {2} bytes, {3} needed", level, path, bytes.Length, need);
                Log.Error(error);
                return false;
            }

            StageData data = new StageData();
            using (BinaryReader r = new BinaryReader(new MemoryStream(bytes, writable: false)))
                data.Unpack(r);
            stage = data;
            error = "";
            return true;
        }
    }
}
