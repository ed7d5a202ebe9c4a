using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Brunela.Engine;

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
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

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

    private static Action<Behaviour>? Build0(Type type, string name)
    {
        var m = Lookup(type, name, Type.EmptyTypes);
        if (m == null) return null;
        var p = Expression.Parameter(typeof(Behaviour), "b");
        Expression call = Expression.Call(Expression.Convert(p, type), m);
        return Expression.Lambda<Action<Behaviour>>(call, p).Compile();
    }

    private static Action<Behaviour, TArg>? Build1<TArg>(Type type, string name)
    {
        var m = Lookup(type, name, new[] { typeof(TArg) });
        if (m == null) return null;
        var p = Expression.Parameter(typeof(Behaviour), "b");
        var a = Expression.Parameter(typeof(TArg), "a");
        Expression call = Expression.Call(Expression.Convert(p, type), m, a);
        return Expression.Lambda<Action<Behaviour, TArg>>(call, p, a).Compile();
    }
}

/// <summary>Whether a message must find a receiver.</summary>
public enum Receiver
{
    /// <summary>A target without a matching operation is an error written to the log.</summary>
    Required,
    /// <summary>A target without a matching operation is silently skipped.</summary>
    Optional,
}

/// <summary>Delivers operation names, with no argument, one int or one string, to the behaviours of an object.</summary>
public sealed class Messages
{
    private readonly World _world;

    internal Messages(World world) => _world = world;

    public void Send(SceneObject target, string operation, Receiver receiver = Receiver.Required)
    {
        bool found = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            var op = Operations.Find(b.GetType(), operation);
            if (op == null) continue;
            found = true;
            op(b);
        }
        if (!found && receiver == Receiver.Required) Missing(target, operation);
    }

    public void Send(SceneObject target, string operation, int argument, Receiver receiver = Receiver.Required) =>
        Deliver(target, operation, argument, receiver, WithInt);

    public void Send(SceneObject target, string operation, string argument, Receiver receiver = Receiver.Required) =>
        Deliver(target, operation, argument, receiver, WithString);

    // Kept in fields so a send does not make a new delegate each time.
    private static readonly Func<Type, string, Action<Behaviour, int>?> WithInt = Operations.FindWithInt;
    private static readonly Func<Type, string, Action<Behaviour, string>?> WithString = Operations.FindWithString;

    private void Deliver<TArg>(SceneObject target, string operation, TArg argument, Receiver receiver,
        Func<Type, string, Action<Behaviour, TArg>?> find)
    {
        bool found = false;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            var op = find(b.GetType(), operation);
            if (op == null) continue;
            found = true;
            op(b, argument);
        }
        if (!found && receiver == Receiver.Required) Missing(target, operation);
    }

    private void Missing(SceneObject target, string operation) =>
        _world.Log.Error($"Message \"{operation}\" sent to \"{target.Name}\" has no receiver");
}
