using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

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
/// The receivers of one message on one object for one kind of argument: the behaviours that have
/// the operation and its compiled delegates, in component order, valid for one version of the
/// object's component list.
/// </summary>
internal sealed class ReceiverList<TOp> where TOp : Delegate
{
    public int MessageId;
    public int Version;
    public Behaviour[] Targets = [];
    public TOp[] Ops = [];
    public int Count;
}

/// <summary>An object's receiver lists: a few messages each, found by a short scan of message ids.</summary>
internal sealed class ReceiverCache
{
    // The list each kind used last: a repeated send checks it first.
    public ReceiverList<Action<Behaviour>>? LastNoArg;
    public ReceiverList<Action<Behaviour, int>>? LastInt;
    public ReceiverList<Action<Behaviour, string>>? LastString;

    public ReceiverList<Action<Behaviour>>[] NoArg = [];
    public ReceiverList<Action<Behaviour, int>>[] IntArg = [];
    public ReceiverList<Action<Behaviour, string>>[] StringArg = [];
}

/// <summary>
/// Delivers operation names, with no argument, one int or one string, to the behaviours of an
/// object. A name is resolved once to a <see cref="MessageName"/> (sends by string look it up in
/// one table), and a (message, object) pair once to its list of receivers, rebuilt only when the
/// object's components change; so a repeated send is a short scan and a call per receiver.
/// </summary>
public sealed class Messages
{
    private readonly World _world;
    private readonly Dictionary<string, MessageName> _names = new(StringComparer.Ordinal);
    // Names seen lately, by the identity of their string: sends with the same string (a literal) skip the table.
    private readonly (string? Key, MessageName? Name)[] _recent = new (string?, MessageName?)[16];

    // Kept in fields so a send does not make a new delegate each time.
    private static readonly Func<Type, string, Action<Behaviour>?> NoArg = Operations.Find;
    private static readonly Func<Type, string, Action<Behaviour, int>?> WithInt = Operations.FindWithInt;
    private static readonly Func<Type, string, Action<Behaviour, string>?> WithString = Operations.FindWithString;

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
        var cache = target.Receivers ??= new ReceiverCache();
        var list = cache.LastNoArg;
        if (list == null || list.MessageId != message.Id || list.Version != target.ComponentVersion)
            cache.LastNoArg = list = Receivers(target, message, ref cache.NoArg, NoArg);
        if (list.Count == 0)
        {
            if (receiver == Receiver.Required) Missing(target, message.Name);
            return;
        }
        var targets = list.Targets;
        var ops = list.Ops;
        for (int i = 0; i < list.Count; i++) ops[i](targets[i]);
    }

    public void Send(SceneObject target, MessageName message, int argument, Receiver receiver = Receiver.Required)
    {
        var cache = target.Receivers ??= new ReceiverCache();
        var list = cache.LastInt;
        if (list == null || list.MessageId != message.Id || list.Version != target.ComponentVersion)
            cache.LastInt = list = Receivers(target, message, ref cache.IntArg, WithInt);
        if (list.Count == 0)
        {
            if (receiver == Receiver.Required) Missing(target, message.Name);
            return;
        }
        var targets = list.Targets;
        var ops = list.Ops;
        for (int i = 0; i < list.Count; i++) ops[i](targets[i], argument);
    }

    public void Send(SceneObject target, MessageName message, string argument, Receiver receiver = Receiver.Required)
    {
        var cache = target.Receivers ??= new ReceiverCache();
        var list = cache.LastString;
        if (list == null || list.MessageId != message.Id || list.Version != target.ComponentVersion)
            cache.LastString = list = Receivers(target, message, ref cache.StringArg, WithString);
        if (list.Count == 0)
        {
            if (receiver == Receiver.Required) Missing(target, message.Name);
            return;
        }
        var targets = list.Targets;
        var ops = list.Ops;
        for (int i = 0; i < list.Count; i++) ops[i](targets[i], argument);
    }

    /// <summary>The up-to-date receiver list of a message on an object, made or remade when needed.</summary>
    private static ReceiverList<TOp> Receivers<TOp>(SceneObject target, MessageName message, ref ReceiverList<TOp>[] lists, Func<Type, string, TOp?> find)
        where TOp : Delegate
    {
        ReceiverList<TOp>? list = null;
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
            list = new ReceiverList<TOp> { MessageId = message.Id };
            Array.Resize(ref lists, lists.Length + 1);
            lists[^1] = list;
        }
        list.Version = target.ComponentVersion;
        list.Count = 0;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            var op = find(b.GetType(), message.Name);
            if (op == null) continue;
            if (list.Count == list.Targets.Length)
            {
                Array.Resize(ref list.Targets, Math.Max(2, list.Count * 2));
                Array.Resize(ref list.Ops, list.Targets.Length);
            }
            list.Targets[list.Count] = b;
            list.Ops[list.Count] = op;
            list.Count++;
        }
        return list;
    }

    private void Missing(SceneObject target, string operation) =>
        _world.Log.Error($"Message \"{operation}\" sent to \"{target.Name}\" has no receiver");
}
