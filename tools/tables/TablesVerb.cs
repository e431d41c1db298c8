using System.CommandLine;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Steelmarch.Tools.tables
{
    /// <summary>
    /// One-off generator of the kernel's constant tables: sine, cosine and tangent of every hundredth of a degree
    /// rounded to 7 decimals, and the 1000-value random table. The angle values are computed in exact
    /// big-integer arithmetic (60 decimal digits), so no value near a rounding boundary can be mis-rounded;
    /// the generator refuses to write anything if a value lies too close to a boundary to decide.
    /// </summary>
    public sealed class TablesVerb : IToolVerb
    {
        public const int COUNT = 36000;
        public const long DECIMALS = 10_000_000;

        public Command Build()
        {
            var outOption = new Option<string>("--out")
            {
                Description = "Folder that receives the generated C# files (the kernel folder).",
                DefaultValueFactory = _ => "src/Simulation/kernel",
            };
            var checkOption = new Option<bool>("--check")
            {
                Description = "Write nothing; recompute the tables and compare them with the ones the kernel ships.",
            };
            Command command = ToolOptions.Verb("tables", "Generate the angle tables and the random table of the kernel.",
                outOption, checkOption);
            command.SetAction(result =>
            {
                try
                {
                    if (result.GetValue(checkOption))
                    {
                        return Check();
                    }
                    Write(result.GetValue(outOption)!);
                    return 0;
                }
                catch (InvalidOperationException e)
                {
                    Console.Error.WriteLine(e.Message);
                    return 1;
                }
            });
            return command;
        }

        public static void Write(string dir)
        {
            var t = Compute();
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "MathTableData.Sin.cs"), Emit("SIN", "int", t.Sin));
            File.WriteAllText(Path.Combine(dir, "MathTableData.Cos.cs"), Emit("COS", "int", t.Cos));
            File.WriteAllText(Path.Combine(dir, "MathTableData.Tan.cs"), Emit("TAN", "long", t.Tan));
            File.WriteAllText(Path.Combine(dir, "Rand.Values.cs"), EmitRand(RandValues()));
            Console.WriteLine("closest approach to a rounding tie: about 1e-" + t.TieDigits + " of the last decimal");
        }

        /// <summary>Compare freshly computed tables with the shipped ones; 0 when every entry matches.</summary>
        public static int Check()
        {
            var t = Compute();
            int bad = 0;
            for (int i = 0; i < COUNT; i++)
            {
                double tan = i == 9000 || i == 27000 ? double.MaxValue : t.Tan[i] / 1e7;
                if (d2.Math.Sin(i) != t.Sin[i] / 1e7 || d2.Math.Cos(i) != t.Cos[i] / 1e7 || d2.Math.Tan(i) != tan)
                {
                    if (bad++ < 10)
                    {
                        Console.Error.WriteLine("entry " + i + " differs");
                    }
                }
            }
            int[] rand = RandValues();
            d2.Rand.Init(rand.Length - 1);
            for (int i = 0; i < rand.Length; i++)
            {
                if (d2.Rand.Next() != rand[i] && bad++ < 10)
                {
                    Console.Error.WriteLine("random value " + i + " differs");
                }
            }
            Console.WriteLine(bad == 0 ? "the shipped tables match" : bad + " entries differ");
            return bad == 0 ? 0 : 1;
        }

        public sealed record Tables(long[] Sin, long[] Cos, long[] Tan, int TieDigits);

        /// <summary>Every entry as the integer value times 10^7, rounded to nearest (ties cannot occur).</summary>
        public static Tables Compute()
        {
            BigInteger scale = BigInteger.Pow(10, 60);
            BigInteger pi = Pi(scale);
            var sin = new long[COUNT];
            var cos = new long[COUNT];
            var tan = new long[COUNT];
            BigInteger closest = scale;
            for (int i = 0; i < COUNT; i++)
            {
                BigInteger x = pi * i / 18000;
                (BigInteger s, BigInteger c) = SinCos(x, scale);
                sin[i] = Round(s, scale, ref closest);
                cos[i] = Round(c, scale, ref closest);
                if (i == 9000 || i == 27000)
                {
                    tan[i] = 0; // the kernel puts the largest finite double here
                }
                else
                {
                    tan[i] = Round(s * scale / c, scale, ref closest);
                }
            }
            int digits = 0;
            while (closest * BigInteger.Pow(10, digits + 1) < scale)
            {
                digits++;
            }
            return new Tables(sin, cos, tan, digits);
        }

        // Round v / scale to 7 decimals, half away from zero; remember how close any value came to a tie.
        private static long Round(BigInteger v, BigInteger scale, ref BigInteger closest)
        {
            int sign = v.Sign;
            BigInteger q = BigInteger.DivRem(BigInteger.Abs(v) * DECIMALS, scale, out BigInteger r);
            BigInteger distance = BigInteger.Abs(r * 2 - scale); // 0 would be an exact tie
            if (distance < closest)
            {
                closest = distance;
            }
            if (distance * BigInteger.Pow(10, 40) < scale)
            {
                throw new InvalidOperationException("a value lies within 1e-40 of a rounding tie; refusing to guess");
            }
            if (r * 2 >= scale)
            {
                q += 1;
            }
            return sign < 0 ? -(long)q : (long)q;
        }

        // Machin: pi = 16 atan(1/5) - 4 atan(1/239).
        private static BigInteger Pi(BigInteger scale)
        {
            BigInteger guard = BigInteger.Pow(10, 10);
            BigInteger s = scale * guard;
            return (16 * AtanInv(5, s) - 4 * AtanInv(239, s)) / guard;
        }

        private static BigInteger AtanInv(int n, BigInteger scale)
        {
            BigInteger n2 = (BigInteger)n * n;
            BigInteger term = scale / n;
            BigInteger sum = term;
            for (int k = 1; !term.IsZero; k++)
            {
                term /= n2;
                BigInteger t = term / (2 * k + 1);
                sum += (k & 1) == 1 ? -t : t;
            }
            return sum;
        }

        // Taylor series with ten guard digits.
        private static (BigInteger, BigInteger) SinCos(BigInteger x, BigInteger scale)
        {
            BigInteger guard = BigInteger.Pow(10, 10);
            BigInteger s = scale * guard;
            BigInteger xs = x * guard;
            BigInteger sin = 0;
            BigInteger cos = 0;
            BigInteger term = s; // x^0 / 0!
            for (int n = 0; !term.IsZero; n++)
            {
                switch (n & 3)
                {
                    case 0: cos += term; break;
                    case 1: sin += term; break;
                    case 2: cos -= term; break;
                    default: sin -= term; break;
                }
                term = term * xs / s / (n + 1);
            }
            return (sin / guard, cos / guard);
        }

        private static string Emit(string name, string type, long[] values)
        {
            var sb = new StringBuilder();
            sb.Append("// Generated by `dotnet run --project tools -- tables`; do not edit. Entries are the value times 10^7.\n");
            sb.Append("using System;\n\nnamespace d2\n{\n    internal static partial class MathTableData\n    {\n");
            sb.Append("        internal static ReadOnlySpan<").Append(type).Append("> ").Append(name).Append(" => new ")
                .Append(type).Append("[]\n        {\n");
            AppendValues(sb, values, 10);
            sb.Append("        };\n    }\n}\n");
            return sb.ToString();
        }

        private static void AppendValues(StringBuilder sb, long[] values, int perLine)
        {
            for (int i = 0; i < values.Length; i += perLine)
            {
                sb.Append("            ");
                for (int j = i; j < i + perLine && j < values.Length; j++)
                {
                    sb.Append(values[j].ToString(CultureInfo.InvariantCulture)).Append(',');
                    if (j + 1 < i + perLine && j + 1 < values.Length)
                    {
                        sb.Append(' ');
                    }
                }
                sb.Append('\n');
            }
        }

        public static readonly int[] RAND_HEAD =
        {
            15031827, 2043575617, 1831429351, 810428288, 183826161, 1506939672, 342769321, 329182347, 1120852511,
            230912541, 1922429717, 1871366437,
        };

        public static readonly int[] RAND_TAIL = { 999623135, 1661068252, 1033361438, 2131692869, 1491682285 };
        public const int RAND_MIN = 166744;
        public const int RAND_MAX = 2145505505;

        /// <summary>
        /// The random table: the fixed head and tail, the smallest and largest values, and distinct values
        /// strictly between them from a fixed SplitMix64 stream for the rest.
        /// </summary>
        public static int[] RandValues()
        {
            var values = new List<int>(1000);
            var seen = new HashSet<int>();
            foreach (int v in RAND_HEAD)
            {
                values.Add(v);
                seen.Add(v);
            }
            foreach (int v in RAND_TAIL)
            {
                seen.Add(v);
            }
            seen.Add(RAND_MIN);
            seen.Add(RAND_MAX);
            ulong state = 0x5EE1_3A2C_0000_1944UL;
            int middle = 1000 - RAND_HEAD.Length - RAND_TAIL.Length;
            var mid = new List<int>(middle);
            while (mid.Count < middle - 2)
            {
                state += 0x9E3779B97F4A7C15UL;
                ulong z = state;
                z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
                z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
                z ^= z >> 31;
                int v = (int)(z % (ulong)(RAND_MAX - RAND_MIN - 1)) + RAND_MIN + 1;
                if (seen.Add(v))
                {
                    mid.Add(v);
                }
            }
            mid.Insert(317, RAND_MIN);
            mid.Insert(712, RAND_MAX);
            values.AddRange(mid);
            values.AddRange(RAND_TAIL);
            return values.ToArray();
        }

        private static string EmitRand(int[] values)
        {
            var sb = new StringBuilder();
            sb.Append("// Generated by `dotnet run --project tools -- tables`; do not edit.\n");
            sb.Append("namespace d2\n{\n    public static partial class Rand\n    {\n");
            sb.Append("        /// <summary>The battle's random stream, walked cyclically from the seed.</summary>\n");
            sb.Append("        private static readonly int[] _values =\n        {\n");
            var longs = new long[values.Length];
            for (int i = 0; i < values.Length; i++)
            {
                longs[i] = values[i];
            }
            AppendValues(sb, longs, 8);
            sb.Append("        };\n    }\n}\n");
            return sb.ToString();
        }
    }
}
