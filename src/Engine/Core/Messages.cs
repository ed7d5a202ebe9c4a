using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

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

/// <summary>Whether a message must find a receiver.</summary>
public enum Receiver
{
    /// <summary>A target without a matching operation is an error written to the log.</summary>
    Required,
    /// <summary>A target without a matching operation is silently skipped.</summary>
    Optional,
}

/// <summary>
/// A message name resolved once (<see cref="Messages.Resolve"/>): a send through it neither hashes
/// the name nor looks at the target's behaviours again while the target's components stay the same.
/// </summary>
public sealed class MessageName
{
    internal MessageName(string name, int id)
    {
        Name = name;
        Id = id;
    }

    public string Name { get; }
    internal int Id { get; }

    public override string ToString() => Name;
}

/// <summary>
/// The receivers of one message on one object for one kind of argument: a delegate per behaviour
/// that has the operation, bound to it, in component order, valid for one version of the object's
/// component list. A rebuild makes a new array, so a send already looping over the old one (a
/// receiver that adds or removes components) finishes over what it started with.
/// </summary>
internal sealed class ReceiverList<TCall> where TCall : Delegate
{
    public int MessageId;
    public int Version;
    public TCall[] Calls = [];
}

/// <summary>An object's receiver lists: a few messages each, found by a short scan of message ids.</summary>
internal sealed class ReceiverCache
{
    // The list each kind used last: a repeated send checks it first.
    public ReceiverList<Action>? LastNoArg;
    public ReceiverList<Action<int>>? LastInt;
    public ReceiverList<Action<string>>? LastString;

    public ReceiverList<Action>[] NoArg = [];
    public ReceiverList<Action<int>>[] IntArg = [];
    public ReceiverList<Action<string>>[] StringArg = [];
}

/// <summary>
/// Delivers operation names, with no argument, one int or one string, to the behaviours of an
/// object. A name is resolved once to a <see cref="MessageName"/> (sends by string look it up in
/// one table), and a (message, object) pair once to its receivers, delegates bound to each
/// behaviour, rebuilt only when the object's components change; so a repeated send checks the
/// list it used last and calls each receiver, with no cast or look-up on the way.
/// </summary>
public sealed class Messages
{
    private readonly World _world;
    private readonly Dictionary<string, MessageName> _names = new(StringComparer.Ordinal);
    // Names seen lately, by the identity of their string: sends with the same string (a literal) skip the table.
    private readonly (string? Key, MessageName? Name)[] _recent = new (string?, MessageName?)[16];

    internal Messages(World world) => _world = world;

    /// <summary>The handle of a message name, the same one for every call with that name in this world.</summary>
    public MessageName Resolve(string operation)
    {
        ArgumentNullException.ThrowIfNull(operation);
        int slot = RuntimeHelpers.GetHashCode(operation) & (16 - 1);
        var (key, recent) = _recent[slot];
        if (ReferenceEquals(key, operation)) return recent!;
        if (!_names.TryGetValue(operation, out var name))
        {
            name = new MessageName(operation, _names.Count);
            _names.Add(operation, name);
        }
        _recent[slot] = (operation, name);
        return name;
    }

    public void Send(SceneObject target, string operation, Receiver receiver = Receiver.Required) => Send(target, Resolve(operation), receiver);

    public void Send(SceneObject target, string operation, int argument, Receiver receiver = Receiver.Required) =>
        Send(target, Resolve(operation), argument, receiver);

    public void Send(SceneObject target, string operation, string argument, Receiver receiver = Receiver.Required) =>
        Send(target, Resolve(operation), argument, receiver);

    public void Send(SceneObject target, MessageName message, Receiver receiver = Receiver.Required)
    {
        var list = target.Receivers?.LastNoArg;
        if (list == null || list.MessageId != message.Id || list.Version != target.ComponentVersion)
            list = NoArgReceivers(target, message);
        var calls = list.Calls;
        if (calls.Length == 0)
        {
            if (receiver == Receiver.Required) Missing(target, message.Name);
            return;
        }
        for (int i = 0; i < calls.Length; i++) calls[i]();
    }

    public void Send(SceneObject target, MessageName message, int argument, Receiver receiver = Receiver.Required)
    {
        var list = target.Receivers?.LastInt;
        if (list == null || list.MessageId != message.Id || list.Version != target.ComponentVersion)
            list = IntReceivers(target, message);
        var calls = list.Calls;
        if (calls.Length == 0)
        {
            if (receiver == Receiver.Required) Missing(target, message.Name);
            return;
        }
        for (int i = 0; i < calls.Length; i++) calls[i](argument);
    }

    public void Send(SceneObject target, MessageName message, string argument, Receiver receiver = Receiver.Required)
    {
        var list = target.Receivers?.LastString;
        if (list == null || list.MessageId != message.Id || list.Version != target.ComponentVersion)
            list = StringReceivers(target, message);
        var calls = list.Calls;
        if (calls.Length == 0)
        {
            if (receiver == Receiver.Required) Missing(target, message.Name);
            return;
        }
        for (int i = 0; i < calls.Length; i++) calls[i](argument);
    }

    // The slow paths, kept out of the sends so the repeated send stays small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ReceiverList<Action> NoArgReceivers(SceneObject target, MessageName message)
    {
        var cache = target.Receivers ??= new ReceiverCache();
        return cache.LastNoArg = Receivers(target, message, ref cache.NoArg, Type.EmptyTypes, static (m, b) =>
        {
            if (m.ReturnType == typeof(void)) return m.CreateDelegate<Action>(b);
            var op = Operations.Find(b.GetType(), m.Name)!;
            return () => op(b);
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ReceiverList<Action<int>> IntReceivers(SceneObject target, MessageName message)
    {
        var cache = target.Receivers ??= new ReceiverCache();
        return cache.LastInt = Receivers(target, message, ref cache.IntArg, Operations.IntParameter, static (m, b) =>
        {
            if (m.ReturnType == typeof(void)) return m.CreateDelegate<Action<int>>(b);
            var op = Operations.FindWithInt(b.GetType(), m.Name)!;
            return a => op(b, a);
        });
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ReceiverList<Action<string>> StringReceivers(SceneObject target, MessageName message)
    {
        var cache = target.Receivers ??= new ReceiverCache();
        return cache.LastString = Receivers(target, message, ref cache.StringArg, Operations.StringParameter, static (m, b) =>
        {
            if (m.ReturnType == typeof(void)) return m.CreateDelegate<Action<string>>(b);
            var op = Operations.FindWithString(b.GetType(), m.Name)!;
            return a => op(b, a);
        });
    }

    /// <summary>The up-to-date receiver list of a message on an object, made or remade when needed.</summary>
    private static ReceiverList<TCall> Receivers<TCall>(SceneObject target, MessageName message, ref ReceiverList<TCall>[] lists,
        Type[] parameters, Func<MethodInfo, Behaviour, TCall> bind) where TCall : Delegate
    {
        ReceiverList<TCall>? list = null;
        var all = lists;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i].MessageId != message.Id) continue;
            list = all[i];
            if (list.Version == target.ComponentVersion) return list;
            break;
        }
        if (list == null)
        {
            list = new ReceiverList<TCall> { MessageId = message.Id };
            Array.Resize(ref lists, lists.Length + 1);
            lists[^1] = list;
        }
        var comps = target.Components;
        int count = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && Operations.Method(b.GetType(), message.Name, parameters) != null) count++;
        var calls = count == 0 ? [] : new TCall[count];
        count = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            var m = Operations.Method(b.GetType(), message.Name, parameters);
            if (m != null) calls[count++] = bind(m, b);
        }
        list.Calls = calls;
        list.Version = target.ComponentVersion;
        return list;
    }

    private void Missing(SceneObject target, string operation) =>
        _world.Log.Error($"Message \"{operation}\" sent to \"{target.Name}\" has no receiver");
}
