using System;
using System.Globalization;
using System.IO;
using d2;

namespace game
{
    /// <summary>
    /// The balance table: one shared, read-only <see cref="Props"/> per kind, loaded once at start-up from the
    /// bytes of "Data/balance".
    /// </summary>
    public static class Stat
    {
        private static Props?[] _stats = new Props?[(int)UID.Size];

        /// <summary>
        /// Decodes a whole balance file and replaces the table. Rows whose kind, class, attack class or tier is
        /// not a member are dropped. A malformed stream raises <see cref="InvalidDataException"/> and leaves the
        /// table as it was, so nothing is ever half-loaded.
        /// </summary>
        public static bool LoadData(byte[] bytes)
        {
            var file = new stat.Stats();
            using (var ms = new MemoryStream(bytes, false))
            using (var reader = new BinaryReader(ms))
            {
                file.Unpack(reader);
                if (ms.Position != ms.Length)
                {
                    Log.Error("balance data: " + (ms.Length - ms.Position) + " bytes after the last row ignored");
                }
            }

            var table = new Props?[(int)UID.Size];
            for (int i = 0; i < file.stats.Count; i++)
            {
                Props? p = Convert(file.stats[i]);
                if (p != null && (int)p._uid >= 0 && (int)p._uid < table.Length)
                {
                    table[(int)p._uid] = p;
                }
            }
            _stats = table;
            Damage.ClearCache();
            return true;
        }

        /// <summary>The record of a kind, or null when no valid row for it was loaded.</summary>
        public static Props? Get(UID uid)
        {
            int i = (int)uid;
            return i >= 0 && i < _stats.Length ? _stats[i] : null;
        }

        /// <summary>
        /// Parses a member name or decimal value of <typeparamref name="T"/>, case-sensitive, surrounding white
        /// space ignored. Empty, blank or unknown text raises <see cref="ArgumentException"/>; a number that is
        /// not a member gives false with <paramref name="enm"/> set to it.
        /// </summary>
        public static bool ConvertStrToEnum<T>(string str, out T enm) where T : struct, Enum
        {
            if (string.IsNullOrWhiteSpace(str))
            {
                throw new ArgumentException("empty text is not a member of " + typeof(T).Name, nameof(str));
            }
            string s = str.Trim();
            char c = s[0];
            if (c == '-' || c == '+' || (c >= '0' && c <= '9'))
            {
                if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
                {
                    throw new ArgumentException("'" + str + "' is not a member of " + typeof(T).Name, nameof(str));
                }
                enm = (T)Enum.ToObject(typeof(T), v);
                return Enum.IsDefined(enm);
            }
            // A comma would make the framework combine several names into one value.
            if (s.IndexOf(',') >= 0 || !Enum.TryParse(s, false, out enm))
            {
                throw new ArgumentException("'" + str + "' is not a member of " + typeof(T).Name, nameof(str));
            }
            return Enum.IsDefined(enm);
        }

        private static Props? Convert(stat.Stat row)
        {
            UID uid;
            UNIT_TYPE type;
            ATTACK_TYPE attackType;
            TIER tier;
            try
            {
                if (!ConvertStrToEnum(row.uid, out uid) || !ConvertStrToEnum(row.type, out type)
                    || !ConvertStrToEnum(row.attackType, out attackType) || !ConvertStrToEnum(row.tier, out tier))
                {
                    return null;
                }
            }
            catch (ArgumentException)
            {
                return null;
            }
            if (uid == UID.Size)
            {
                // Size is the table length, not a kind; it has no slot.
                return null;
            }

            var p = new Props
            {
                _uid = uid,
                _type = type,
                _attackType = attackType,
                _width = row.width,
                _hp = row.hp,
                _damageH = row.damageH,
                _damageL = row.damageL,
                _damageM = row.damageM,
                _damageB = row.damageB,
                _speed = row.speed,
                _rotateSpeed = row.rotateSpeed,
                _minRange = row.minRange,
                _maxRange = row.maxRange,
                _attackCoolFrame = row.attackCoolFrame,
                _attackStartFrame = row.attackStartFrame,
                _multiFireCoolFrame = row.multiFireCoolFrame,
                _multiFireSize = row.multiFireSize,
                _destroyDelayFrame = row.destroyDelayFrame,
                _radius = row.radius,
                _coin = row.coin,
                _weight = row.weight,
                _firePosX = row.firePosX,
                _firePosY = row.firePosY,
                _firePosHeight = row.firePosHeight,
                _muzzleVelocity = row.muzzleVelocity,
                _scatter = row.scatter,
                _accuracy = row.accuracy,
                _turret = row.turret == 1,
                _physics = row.physics == 1,
                _deploy = ConvertOrNone(row.deploy),
                _arm2uid = ConvertOrNone(row.arm2uid),
                _arm2count = row.arm2count,
                _tier = tier,
                _nation = Util.GetNation(uid),
                _criticalRatio = row.criticalRatio,
                _criticalDamage = row.criticalDamage,
                _gem = row.gem,
            };
            return p;
        }

        private static UID ConvertOrNone(string text)
        {
            try
            {
                return ConvertStrToEnum(text, out UID uid) ? uid : UID.None;
            }
            catch (ArgumentException)
            {
                return UID.None;
            }
        }
    }
}
