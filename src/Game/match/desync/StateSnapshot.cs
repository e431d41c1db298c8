using System.Collections.Generic;
using System.Globalization;
using System.IO;
using d2;
using game;

/// <summary>
/// The whole battle at one frame, as numbers: frame, random index and every body in world order with all its
/// fields (<see cref="BodyFields"/>). Its hash covers all of it, so two machines whose hashes agree agree on
/// every field of every body. The buffers are kept and refilled, so taking one allocates nothing once warm.
/// </summary>
public sealed class StateSnapshot
{
    private long[] _values = new long[4096];
    private int _valueCount;
    private readonly List<int> _ids = new List<int>();
    private readonly List<BodyFields> _kinds = new List<BodyFields>();
    private readonly List<int> _offsets = new List<int>();
    private readonly List<int> _uids = new List<int>();

    public int Frame { get; private set; }

    public int RandIndex { get; private set; }

    public ulong Hash { get; private set; }

    public int BodyCount => _ids.Count;

    public void Capture()
    {
        Frame = GameLogic.Frame;
        RandIndex = Rand.Index;
        _ids.Clear();
        _kinds.Clear();
        _offsets.Clear();
        _uids.Clear();
        _valueCount = 0;
        List<Unit> units = Physics.Units;
        for (int i = 0; i < units.Count; i++)
        {
            Unit u = units[i];
            BodyFields fields = BodyFields.Of(u.GetType());
            if (_valueCount + fields.Count > _values.Length)
                System.Array.Resize(ref _values, System.Math.Max(_values.Length * 2, _valueCount + fields.Count));
            _ids.Add(u._id);
            _kinds.Add(fields);
            _offsets.Add(_valueCount);
            _uids.Add(u is BaseUnit b && b._props != null ? (int)b._props._uid : -1);
            fields.Write(u, _values, _valueCount);
            _valueCount += fields.Count;
        }
        Hash = ComputeHash();
    }

    private ulong ComputeHash()
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, Frame);
        h = Mix(h, RandIndex);
        h = Mix(h, _ids.Count);
        for (int b = 0; b < _ids.Count; b++)
        {
            h = Mix(h, _ids[b]);
            h = Mix(h, _kinds[b].Count);
        }
        for (int i = 0; i < _valueCount; i++)
            h = Mix(h, _values[i]);
        return h;
    }

    private static ulong Mix(ulong h, long v)
    {
        ulong x = unchecked((ulong)v);
        for (int i = 0; i < 8; i++)
        {
            h ^= x & 0xFF;
            h *= 1099511628211UL;
            x >>= 8;
        }
        return h;
    }

    /// <summary>"body #id Kind Class" (the kind "-" for a body without one) then one "  field = value" line per field.</summary>
    public void Write(TextWriter w)
    {
        var ci = CultureInfo.InvariantCulture;
        w.WriteLine("state frame " + Frame.ToString(ci) + " rand " + RandIndex.ToString(ci) + " bodies " + _ids.Count.ToString(ci) + " hash " + Hash.ToString("x16", ci));
        for (int b = 0; b < _ids.Count; b++)
        {
            BodyFields fields = _kinds[b];
            string kind = _uids[b] < 0 ? "-" : ((UID)_uids[b]).ToString();
            w.WriteLine("body #" + _ids[b].ToString(ci) + " " + kind + " " + fields.Type.Name);
            int at = _offsets[b];
            for (int f = 0; f < fields.Count; f++)
            {
                long v = _values[at + f];
                w.WriteLine("  " + fields.Names[f] + " = " + (v == BodyFields.NULL ? "null" : v.ToString(ci)));
            }
        }
    }
}
