using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq.Expressions;
using System.Reflection;
using d2;
using game;

/// <summary>
/// Every field of one body class as numbers: its own and inherited instance fields, base class first, each
/// read by a compiled getter so a snapshot boxes nothing. Numbers, flags and kinds are their value; a vector
/// is two slots; another body is its id (-1 for none); a balance row is its kind; a list or array its length;
/// a helper object of the simulation (a turret drive, a burst) is opened one level down. What only mirrors
/// other state (views, grid cells, the shared damage tables) is left out.
/// </summary>
public sealed class BodyFields
{
    public const long NULL = long.MinValue;

    private static readonly Dictionary<Type, BodyFields> CACHE = new Dictionary<Type, BodyFields>();
    private static readonly object LOCK = new object();

    private BodyFields(Type type, string[] names, Action<object, long[], int> write)
    {
        Type = type;
        Names = names;
        Write = write;
    }

    public Type Type { get; }

    /// <summary>Slot names: "_curHp", "_pos.x", "_drive._rotation", ...</summary>
    public string[] Names { get; }

    /// <summary>Writes the body's <see cref="Count"/> values into the array from the offset on.</summary>
    public Action<object, long[], int> Write { get; }

    public int Count => Names.Length;

    public static BodyFields Of(Type type)
    {
        lock (LOCK)
        {
            if (!CACHE.TryGetValue(type, out BodyFields? f))
            {
                f = Build(type);
                CACHE[type] = f;
            }
            return f;
        }
    }

    private static BodyFields Build(Type type)
    {
        var names = new List<string>();
        var values = new List<Expression>();
        ParameterExpression o = Expression.Parameter(typeof(object), "o");
        ParameterExpression into = Expression.Parameter(typeof(long[]), "into");
        ParameterExpression at = Expression.Parameter(typeof(int), "at");
        ParameterExpression typed = Expression.Variable(type, "body");
        Add(typed, type, "", 0, names, values);
        var body = new List<Expression> { Expression.Assign(typed, Expression.Convert(o, type)) };
        for (int i = 0; i < values.Count; i++)
            body.Add(Expression.Assign(Expression.ArrayAccess(into, Expression.Add(at, Expression.Constant(i))), values[i]));
        Action<object, long[], int> write = Expression.Lambda<Action<object, long[], int>>(Expression.Block(new[] { typed }, body), o, into, at).Compile();
        return new BodyFields(type, names.ToArray(), write);
    }

    private static IEnumerable<FieldInfo> InstanceFields(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            chain.Insert(0, t);
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
                    yield return f;
            }
        }
    }

    private static void Add(Expression obj, Type type, string prefix, int depth, List<string> names, List<Expression> values)
    {
        foreach (FieldInfo f in InstanceFields(type))
        {
            Type ft = f.FieldType;
            string name = prefix + f.Name;
            Expression access = Expression.Field(obj, f);
            if (ft == typeof(bool))
                Slot(names, values, name, Expression.Condition(access, Expression.Constant(1L), Expression.Constant(0L)));
            else if (ft.IsEnum || ft == typeof(int) || ft == typeof(long) || ft == typeof(short) || ft == typeof(byte) || ft == typeof(sbyte)
                     || ft == typeof(ushort) || ft == typeof(uint) || ft == typeof(char))
                Slot(names, values, name, Expression.Convert(ft.IsEnum ? Expression.Convert(access, Enum.GetUnderlyingType(ft)) : access, typeof(long)));
            else if (ft == typeof(ulong))
                Slot(names, values, name, Expression.Convert(access, typeof(long)));
            else if (ft == typeof(Vector))
            {
                Slot(names, values, name + ".x", OrNull(access, Expression.Convert(Expression.Field(access, nameof(Vector._x)), typeof(long))));
                Slot(names, values, name + ".y", OrNull(access, Expression.Convert(Expression.Field(access, nameof(Vector._y)), typeof(long))));
            }
            else if (typeof(Unit).IsAssignableFrom(ft))
                Slot(names, values, name, Expression.Condition(Expression.Equal(access, Expression.Constant(null, ft)), Expression.Constant(-1L),
                    Expression.Convert(Expression.Field(access, nameof(Unit._id)), typeof(long))));
            else if (ft == typeof(Props))
                Slot(names, values, name, OrNull(access, Expression.Convert(Expression.Convert(Expression.Field(access, nameof(Props._uid)), typeof(int)), typeof(long))));
            else if (ft.IsArray)
                Slot(names, values, name + ".Length", OrNull(access, Expression.Convert(Expression.ArrayLength(access), typeof(long))));
            else if (typeof(ICollection).IsAssignableFrom(ft))
                Slot(names, values, name + ".Count", OrNull(access, Expression.Convert(Expression.Property(access, typeof(ICollection).GetProperty(nameof(ICollection.Count))!), typeof(long))));
            else if (Opens(ft) && depth == 0)
                Add(access, ft, name + ".", depth + 1, names, values);
        }
    }

    /// <summary>Helper objects of the battle that hold state of their own; views, cells and shared tables do not.</summary>
    private static bool Opens(Type t)
    {
        if (!t.IsClass || t.Assembly != typeof(Unit).Assembly || typeof(Unit).IsAssignableFrom(t))
            return false;
        if (typeof(IUnitView).IsAssignableFrom(t) || t == typeof(Cell) || t == typeof(Damage) || typeof(Delegate).IsAssignableFrom(t))
            return false;
        // Read-only property records shared by every unit of a kind.
        return !t.Name.EndsWith("Props", StringComparison.Ordinal);
    }

    private static Expression OrNull(Expression obj, Expression value) =>
        obj.Type.IsValueType ? value : Expression.Condition(Expression.Equal(obj, Expression.Constant(null, obj.Type)), Expression.Constant(NULL), value);

    private static void Slot(List<string> names, List<Expression> values, string name, Expression value)
    {
        names.Add(name);
        values.Add(value);
    }
}
