using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using d2;
using game;

namespace stage
{
    /// <summary>
    /// Reads a level's stage file and checks what it holds: its level number, a known enemy nation, a salary
    /// a player can spend, one to <see cref="MAX_UNITS"/> units of kinds that stand on a field, each on the
    /// lower half of the field, and a scenery that exists. A file that fails any of this refuses the level
    /// with a message naming the file and the fault, so a bad file can never be played (an empty or negative
    /// army would be a free win).
    /// </summary>
    public static class StageLoader
    {
        public const string PATH = "Data/Stage/";
        public const int MAX_UNITS = 400;
        public const int MAX_SALARY = 1_000_000;
        public const int SCENERY_COUNT = 4;
        public const int FIELD_HALF_WIDTH = d2.Field.HALF_WIDTH;
        public const int FIELD_HALF_HEIGHT = d2.Field.HALF_HEIGHT;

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
            int count = bytes.Length >= 16 ? BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12, 4)) : 0;
            if (bytes.Length >= 16 && (count < 1 || count > MAX_UNITS))
            {
                return Refuse(level, path, string.Format(CultureInfo.InvariantCulture, "a count of {0} units (1 to {1} allowed)", count, MAX_UNITS), out error);
            }
            if (bytes.Length >= 16)
                need = StageData.PackedSize(count);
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
            string? fault = Check(level, data);
            if (fault != null)
            {
                return Refuse(level, path, fault, out error);
            }
            stage = data;
            error = "";
            return true;
        }

        /// <summary>What is wrong with the unpacked stage of <paramref name="level"/>, or null when it can be played.</summary>
        public static string? Check(int level, StageData data)
        {
            if (data.no != level)
                return string.Format(CultureInfo.InvariantCulture, "it names level {0}", data.no);
            if (data.nation < NATION.USA || data.nation > NATION.SOV)
                return string.Format(CultureInfo.InvariantCulture, "unknown nation {0}", (int)data.nation);
            if (data.salary < 1 || data.salary > MAX_SALARY)
                return string.Format(CultureInfo.InvariantCulture, "a salary of {0} (1 to {1} allowed)", data.salary, MAX_SALARY);
            if (data.unitInfos.Count < 1 || data.unitInfos.Count > MAX_UNITS)
                return string.Format(CultureInfo.InvariantCulture, "a count of {0} units (1 to {1} allowed)", data.unitInfos.Count, MAX_UNITS);
            for (int i = 0; i < data.unitInfos.Count; i++)
            {
                UnitInfo u = data.unitInfos[i];
                if (!IsStageKind(u.uid))
                    return string.Format(CultureInfo.InvariantCulture, "unit {0} is of kind {1}, which cannot stand on a field", i + 1, (int)u.uid);
                if (u.x < -FIELD_HALF_WIDTH || u.x > FIELD_HALF_WIDTH || u.y < -FIELD_HALF_HEIGHT || u.y > 0)
                    return string.Format(CultureInfo.InvariantCulture, "unit {0} stands at ({1}, {2}), off the lower half of the field", i + 1, u.x, u.y);
            }
            if (data.mapNo < 0 || data.mapNo >= SCENERY_COUNT)
                return string.Format(CultureInfo.InvariantCulture, "unknown scenery {0}", data.mapNo);
            return null;
        }

        /// <summary>Soldiers, guns and vehicles of any nation, barricades and mines; not munitions, air strikes or headquarters.</summary>
        public static bool IsStageKind(UID uid) =>
            (uid >= UID.U_Rifle && uid <= UID.S_Isu152) || uid.CheckObstacle();

        private static bool Refuse(int level, string path, string fault, out string error)
        {
            error = string.Format(CultureInfo.InvariantCulture, "stage file of level {0} ({1}) cannot be played: {2}", level, path, fault);
            Log.Error(error);
            return false;
        }
    }
}
