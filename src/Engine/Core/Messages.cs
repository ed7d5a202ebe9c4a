using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brunela.Engine.Core;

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
