using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Brunela.Engine.Core;

/// <summary>
/// Looks up a behaviour's operations by name once per class and keeps a compiled delegate, so
/// messages and named timers cost a dictionary look-up, not reflection, per call. The cache holds
/// only facts about classes, never game state, so it is shared by all worlds.
/// </summary>
public static class Operations
{
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> NoArg = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, int>?> IntArg = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour, string>?> StringArg = new();
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Methods = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    internal static readonly Type[] IntParameter = [typeof(int)];
    internal static readonly Type[] StringParameter = [typeof(string)];

    /// <summary>The operation named <paramref name="name"/> on <paramref name="type"/> taking no argument or the one given, or null.</summary>
    internal static MethodInfo? Method(Type type, string name, Type[] parameters) =>
        Methods.GetOrAdd((type, name, parameters.Length == 0 ? null : parameters[0]),
            static (key, p) => Lookup(key.Item1, key.Item2, p), parameters);

    /// <summary>The operation without arguments named <paramref name="name"/> on <paramref name="type"/>, or null.</summary>
    public static Action<Behaviour>? Find(Type type, string name) =>
        NoArg.GetOrAdd((type, name), static key => Build0(key.Item1, key.Item2));

    /// <summary>The operation taking one int named <paramref name="name"/> on <paramref name="type"/>, or null.</summary>
    public static Action<Behaviour, int>? FindWithInt(Type type, string name) =>
        IntArg.GetOrAdd((type, name), static key => Build1<int>(key.Item1, key.Item2));

    /// <summary>The operation taking one string named <paramref name="name"/> on <paramref name="type"/>, or null.</summary>
    public static Action<Behaviour, string>? FindWithString(Type type, string name) =>
        StringArg.GetOrAdd((type, name), static key => Build1<string>(key.Item1, key.Item2));

    private static MethodInfo? Lookup(Type type, string name, Type[] parameters)
    {
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags | BindingFlags.DeclaredOnly, null, parameters, null);
            if (m != null && (m.ReturnType == typeof(void) || !m.ReturnType.IsByRef)) return m;
        }
        return null;
    }

    // An operation without a result becomes an open delegate of its own class wrapped in a
    // lambda; only one with a result goes through a compiled expression. A compiled expression
    // is a dynamic method, whose first call allocates as it compiles: a timer first fired deep
    // into a level would pay that in its frame.
    private static Action<Behaviour>? Build0(Type type, string name)
    {
        var m = Lookup(type, name, Type.EmptyTypes);
        if (m == null) return null;
        if (m.ReturnType == typeof(void))
            return (Action<Behaviour>)OpenNoArg.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
        var p = Expression.Parameter(typeof(Behaviour), "b");
        Expression call = Expression.Call(Expression.Convert(p, type), m);
        return Expression.Lambda<Action<Behaviour>>(call, p).Compile();
    }

    private static Action<Behaviour, TArg>? Build1<TArg>(Type type, string name)
    {
        var m = Lookup(type, name, typeof(TArg) == typeof(int) ? IntParameter : StringParameter);
        if (m == null) return null;
        if (m.ReturnType == typeof(void))
            return (Action<Behaviour, TArg>)OpenOneArg.MakeGenericMethod(m.DeclaringType!, typeof(TArg)).Invoke(null, [m])!;
        var p = Expression.Parameter(typeof(Behaviour), "b");
        var a = Expression.Parameter(typeof(TArg), "a");
        Expression call = Expression.Call(Expression.Convert(p, type), m, a);
        return Expression.Lambda<Action<Behaviour, TArg>>(call, p, a).Compile();
    }

    private static readonly MethodInfo OpenNoArg = typeof(Operations).GetMethod(nameof(Open0), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo OpenOneArg = typeof(Operations).GetMethod(nameof(Open1), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static Action<Behaviour> Open0<T>(MethodInfo m) where T : Behaviour
    {
        var op = m.CreateDelegate<Action<T>>();
        return b => op((T)b);
    }

    private static Action<Behaviour, TArg> Open1<T, TArg>(MethodInfo m) where T : Behaviour
    {
        var op = m.CreateDelegate<Action<T, TArg>>();
        return (b, a) => op((T)b, a);
    }
}
