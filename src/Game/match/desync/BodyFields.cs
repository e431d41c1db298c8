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

    private BodyFields(Type type, string[] names, Func<object, long>[] getters)
    {
        Type = type;
        Names = names;
        Getters = getters;
    }

    public Type Type { get; }

    /// <summary>Slot names: "_curHp", "_pos.x", "_drive._rotation", ...</summary>
    public string[] Names { get; }

    public Func<object, long>[] Getters { get; }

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
        var getters = new List<Func<object, long>>();
        ParameterExpression o = Expression.Parameter(typeof(object), "o");
        Expression typed = Expression.Convert(o, type);
        Add(typed, type, "", 0, names, getters, o);
        return new BodyFields(type, names.ToArray(), getters.ToArray());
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

    private static void Add(Expression obj, Type type, string prefix, int depth, List<string> names, List<Func<object, long>> getters, ParameterExpression o)
    {
        foreach (FieldInfo f in InstanceFields(type))
        {
            Type ft = f.FieldType;
            string name = prefix + f.Name;
            Expression access = Expression.Field(obj, f);
            if (ft == typeof(bool))
                Slot(names, getters, o, name, Expression.Condition(access, Expression.Constant(1L), Expression.Constant(0L)));
            else if (ft.IsEnum || ft == typeof(int) || ft == typeof(long) || ft == typeof(short) || ft == typeof(byte) || ft == typeof(sbyte)
                     || ft == typeof(ushort) || ft == typeof(uint) || ft == typeof(char))
                Slot(names, getters, o, name, Expression.Convert(ft.IsEnum ? Expression.Convert(access, Enum.GetUnderlyingType(ft)) : access, typeof(long)));
            else if (ft == typeof(ulong))
                Slot(names, getters, o, name, Expression.Convert(access, typeof(long)));
            else if (ft == typeof(Vector))
            {
                Slot(names, getters, o, name + ".x", OrNull(access, Expression.Convert(Expression.Field(access, nameof(Vector._x)), typeof(long))));
                Slot(names, getters, o, name + ".y", OrNull(access, Expression.Convert(Expression.Field(access, nameof(Vector._y)), typeof(long))));
            }
            else if (typeof(Unit).IsAssignableFrom(ft))
                Slot(names, getters, o, name, Expression.Condition(Expression.Equal(access, Expression.Constant(null, ft)), Expression.Constant(-1L),
                    Expression.Convert(Expression.Field(access, nameof(Unit._id)), typeof(long))));
            else if (ft == typeof(Props))
                Slot(names, getters, o, name, OrNull(access, Expression.Convert(Expression.Convert(Expression.Field(access, nameof(Props._uid)), typeof(int)), typeof(long))));
            else if (ft.IsArray)
                Slot(names, getters, o, name + ".Length", OrNull(access, Expression.Convert(Expression.ArrayLength(access), typeof(long))));
            else if (typeof(ICollection).IsAssignableFrom(ft))
                Slot(names, getters, o, name + ".Count", OrNull(access, Expression.Convert(Expression.Property(access, typeof(ICollection).GetProperty(nameof(ICollection.Count))!), typeof(long))));
            else if (Opens(ft) && depth == 0)
                Add(access, ft, name + ".", depth + 1, names, getters, o);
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

    private static void Slot(List<string> names, List<Func<object, long>> getters, ParameterExpression o, string name, Expression body)
    {
        names.Add(name);
        getters.Add(Expression.Lambda<Func<object, long>>(body, o).Compile());
    }
}
