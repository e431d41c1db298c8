/*
 * Carries one unit's balance values between memory and a binary stream, field by field and without
 * reflection. Stats drives it: on writing it calls Pack for each row after the row count, and on
 * reading it fills a new Stat through Unpack for each row announced. The stream holds no column
 * names or row separators, so Pack and Unpack must handle the same columns in the same order, and
 * COLUMNS and IsText must describe that order too. Malformed input surfaces as
 * InvalidDataException with the column in its message, to which Stats adds the row number.
 */
using System;
using System.IO;
using System.Text;

namespace stat
{
    /// <summary>
    /// One row of the balance file, column for column. Texts are int32 byte counts followed by UTF-8 bytes;
    /// every other column is a little-endian int32.
    /// </summary>
    [Serializable]
    public class Stat
    {
        /// <summary>
        /// Text fields start out empty rather than null because WriteText cannot encode null; a
        /// fresh row can therefore be packed as it is.
        /// </summary>
        public string uid = "";
        public string type = "";
        public string attackType = "";
        public int width;
        public int hp;
        public int damageH;
        public int damageL;
        public int damageM;
        public int damageB;
        public int speed;
        public int rotateSpeed;
        public int minRange;
        public int maxRange;
        public int attackCoolFrame;
        public int attackStartFrame;
        public int multiFireCoolFrame;
        public int multiFireSize;
        public int destroyDelayFrame;
        public int radius;
        public int coin;
        public int weight;
        public int firePosX;
        public int firePosY;
        public int firePosHeight;
        public int muzzleVelocity;
        public int scatter;
        public int accuracy;
        public int turret;
        public int physics;
        public string deploy = "";
        public string arm2uid = "";
        public int arm2count;
        public string tier = "";
        public int criticalRatio;
        public int criticalDamage;
        public int gem;

        /// <summary>The column names in file order.</summary>
        public static readonly string[] COLUMNS =
        {
            "uid", "type", "attackType", "width", "hp", "damageH", "damageL", "damageM", "damageB", "speed",
            "rotateSpeed", "minRange", "maxRange", "attackCoolFrame", "attackStartFrame", "multiFireCoolFrame",
            "multiFireSize", "destroyDelayFrame", "radius", "coin", "weight", "firePosX", "firePosY",
            "firePosHeight", "muzzleVelocity", "scatter", "accuracy", "turret", "physics", "deploy", "arm2uid",
            "arm2count", "tier", "criticalRatio", "criticalDamage", "gem",
        };

        /// <summary>Whether the column at that index (file order) is a text column.</summary>
        public static bool IsText(int column)
        {
            // The numbers are zero-based positions in COLUMNS: uid, type, attackType, then deploy
            // (29), arm2uid (30) and tier (32), with the integer arm2count between them at 31.
            // Inserting a column before any of these shifts its number. An index outside the table
            // is not rejected; -1 or 36 simply yields false.
            return column == 0 || column == 1 || column == 2 || column == 29 || column == 30 || column == 32;
        }

        /// <summary>
        /// Writes the 36 columns back to back. With all six texts empty a row takes 36 × 4 = 144
        /// bytes, and each text adds its encoded length, so rows vary in size and can't be located
        /// by multiplying an index. A null text throws midway, leaving the columns before it
        /// already written.
        /// </summary>
        public void Pack(BinaryWriter writer)
        {
            WriteText(writer, uid);
            WriteText(writer, type);
            WriteText(writer, attackType);
            writer.Write(width);
            writer.Write(hp);
            writer.Write(damageH);
            writer.Write(damageL);
            writer.Write(damageM);
            writer.Write(damageB);
            writer.Write(speed);
            writer.Write(rotateSpeed);
            writer.Write(minRange);
            writer.Write(maxRange);
            writer.Write(attackCoolFrame);
            writer.Write(attackStartFrame);
            writer.Write(multiFireCoolFrame);
            writer.Write(multiFireSize);
            writer.Write(destroyDelayFrame);
            writer.Write(radius);
            writer.Write(coin);
            writer.Write(weight);
            writer.Write(firePosX);
            writer.Write(firePosY);
            writer.Write(firePosHeight);
            writer.Write(muzzleVelocity);
            writer.Write(scatter);
            writer.Write(accuracy);
            writer.Write(turret);
            writer.Write(physics);
            WriteText(writer, deploy);
            WriteText(writer, arm2uid);
            writer.Write(arm2count);
            WriteText(writer, tier);
            writer.Write(criticalRatio);
            writer.Write(criticalDamage);
            writer.Write(gem);
        }

        /// <summary>Reads one row; a stream that ends inside it raises <see cref="InvalidDataException"/>
        /// naming the column.</summary>
        public void Unpack(BinaryReader reader)
        {
            // Each read starts where the previous one stopped, so swapping two lines would assign
            // values to the wrong fields, often without any error. Fields are assigned as they are
            // read: a failure leaves the earlier ones changed, which is why Stats adds a row to
            // its list only after this returns.
            uid = ReadText(reader, "uid");
            type = ReadText(reader, "type");
            attackType = ReadText(reader, "attackType");
            width = ReadInt(reader, "width");
            hp = ReadInt(reader, "hp");
            damageH = ReadInt(reader, "damageH");
            damageL = ReadInt(reader, "damageL");
            damageM = ReadInt(reader, "damageM");
            damageB = ReadInt(reader, "damageB");
            speed = ReadInt(reader, "speed");
            rotateSpeed = ReadInt(reader, "rotateSpeed");
            minRange = ReadInt(reader, "minRange");
            maxRange = ReadInt(reader, "maxRange");
            attackCoolFrame = ReadInt(reader, "attackCoolFrame");
            attackStartFrame = ReadInt(reader, "attackStartFrame");
            multiFireCoolFrame = ReadInt(reader, "multiFireCoolFrame");
            multiFireSize = ReadInt(reader, "multiFireSize");
            destroyDelayFrame = ReadInt(reader, "destroyDelayFrame");
            radius = ReadInt(reader, "radius");
            coin = ReadInt(reader, "coin");
            weight = ReadInt(reader, "weight");
            firePosX = ReadInt(reader, "firePosX");
            firePosY = ReadInt(reader, "firePosY");
            firePosHeight = ReadInt(reader, "firePosHeight");
            muzzleVelocity = ReadInt(reader, "muzzleVelocity");
            scatter = ReadInt(reader, "scatter");
            accuracy = ReadInt(reader, "accuracy");
            turret = ReadInt(reader, "turret");
            physics = ReadInt(reader, "physics");
            deploy = ReadText(reader, "deploy");
            arm2uid = ReadText(reader, "arm2uid");
            arm2count = ReadInt(reader, "arm2count");
            tier = ReadText(reader, "tier");
            criticalRatio = ReadInt(reader, "criticalRatio");
            criticalDamage = ReadInt(reader, "criticalDamage");
            gem = ReadInt(reader, "gem");
        }

        /// <summary>
        /// The length goes out as a plain int32 because BinaryWriter's own string overload uses a
        /// variable-length prefix, which ReadText would not understand.
        /// </summary>
        private static void WriteText(BinaryWriter writer, string text)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            // Bytes are counted, not characters: "é" is one character but is written with a count
            // of 2.
            writer.Write(bytes.Length);
            writer.Write(bytes);
        }

        /// <summary>
        /// Also used by Stats for the row count, hence internal; the column argument only serves
        /// the error message.
        /// </summary>
        internal static int ReadInt(BinaryReader reader, string column)
        {
            Stream s = reader.BaseStream;
            // On a seekable stream the shortage is found before anything is consumed, so the
            // message can give the offset where the value starts. With 3 bytes left, 3 < 4 and it
            // throws.
            if (s.CanSeek && s.Length - s.Position < 4)
            {
                throw new InvalidDataException(
                    "column '" + column + "' cut short: the data ends inside an int32 at byte " + s.Position);
            }
            try
            {
                // A stream that cannot seek skips the check above, so its end shows only here and
                // is turned into the same exception type, which is the one Stats catches to add
                // the row.
                return reader.ReadInt32();
            }
            catch (EndOfStreamException e)
            {
                throw new InvalidDataException("column '" + column + "' cut short: the data ends inside an int32", e);
            }
        }

        private static string ReadText(BinaryReader reader, string column)
        {
            // A stream ending inside the count itself is reported by ReadInt under this text
            // column's name.
            int n = ReadInt(reader, column);
            if (n < 0)
            {
                throw new InvalidDataException("column '" + column + "' has a negative byte count (" + n + ")");
            }
            // A damaged count must not make the reader ask for gigabytes first: compare it with what is left.
            if (reader.BaseStream.CanSeek && n > reader.BaseStream.Length - reader.BaseStream.Position)
            {
                throw new InvalidDataException("column '" + column + "' announces " + n + " bytes but only "
                    + (reader.BaseStream.Length - reader.BaseStream.Position) + " are left");
            }
            // ReadBytes returns a shorter array at the end of the stream instead of throwing, so
            // the length comparison after it catches truncation on streams that cannot seek. A
            // count of 0 gives an empty array and thus an empty string.
            byte[] bytes = reader.ReadBytes(n);
            if (bytes.Length != n)
            {
                throw new InvalidDataException("column '" + column + "' announces " + n + " bytes but only "
                    + bytes.Length + " are left");
            }
            // Byte sequences that are not valid UTF-8 do not fail here; they decode to replacement
            // characters, so packing such a row again would produce different bytes.
            return Encoding.UTF8.GetString(bytes);
        }
    }
}
