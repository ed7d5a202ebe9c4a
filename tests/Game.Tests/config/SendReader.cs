using System.Reflection;
using System.Reflection.Emit;
using Brunela.Engine;

namespace Brunela.Game.Tests.Config;

/// <summary>One message a class of the game sends: its name, its argument's type (null for none) and whether a receiver must exist.</summary>
internal sealed record SentMessage(Type Sender, string Name, Type? Argument, Receiver Mode)
{
    public override string ToString() => $"{Sender.Name} sends \"{Name}\" ({Argument?.Name ?? "no argument"}, {Mode})";
}

/// <summary>
/// Reads from an assembly's compiled code every message it sends by name: each call of a
/// <c>Send</c> whose operation is a constant string (a <c>nameof</c> compiles to one), and each
/// call of a relay, a method that passes a string parameter of its own on as a send's operation
/// (the creatures' line to the manager, the manager's line to the advertising object). The
/// receiver mode is the constant the call passes (an omitted one is compiled in as its default).
/// A send it cannot read (an operation or a mode that is not a constant, a branch among the
/// arguments, a send through a resolved name) is an error, so nothing escapes the check unseen.
/// </summary>
internal static class SendReader
{
    private sealed record Relay(int OperationParameter, Type? Argument, Receiver Mode);

    private readonly record struct Instruction(int Offset, OpCode Code, long Operand);

    public static IReadOnlyCollection<SentMessage> Read(Assembly assembly)
    {
        var methods = assembly.GetTypes().SelectMany(Methods).ToList();
        var bodies = methods.Select(m => (Method: m, Code: Decode(m))).Where(b => b.Code.Count > 0).ToList();

        // The relays first: a relay's own send passes a parameter, not a constant.
        var relays = new Dictionary<MethodBase, Relay>();
        foreach (var (method, code) in bodies)
            foreach (var (callee, at) in Calls(method, code))
            {
                if (!IsSend(method, callee)) continue;
                var op = code[ArgumentStart(method, code, callee, at, 1)];
                if (ParameterOf(method, op) is not { } p || method.GetParameters()[p].ParameterType != typeof(string)) continue;
                var relay = new Relay(p, SendArgument(callee), ModeOf(method, code, callee, at));
                if (relays.TryGetValue(method, out var other) && other != relay)
                    throw new InvalidOperationException($"{Where(method)}: a relay that sends its operation in two ways");
                relays[method] = relay;
            }

        var sent = new HashSet<SentMessage>();
        foreach (var (method, code) in bodies)
            foreach (var (callee, at) in Calls(method, code))
            {
                Relay? relay = relays.GetValueOrDefault(callee);
                if (relay == null && !IsSend(method, callee)) continue;
                var op = code[ArgumentStart(method, code, callee, at, relay?.OperationParameter ?? 1)];
                if (relay == null && relays.TryGetValue(method, out var own) && ParameterOf(method, op) == own.OperationParameter)
                    continue; // the relay's own send
                if (op.Code != OpCodes.Ldstr)
                    throw new InvalidOperationException($"{Where(method)}: the operation of a send is not a constant string");
                string name = method.Module.ResolveString((int)op.Operand);
                var mode = relay?.Mode ?? ModeOf(method, code, callee, at);
                sent.Add(new SentMessage(Outermost(method.DeclaringType!), name, relay?.Argument ?? SendArgument(callee), mode));
            }
        return sent;
    }

    private static IEnumerable<MethodBase> Methods(Type t)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        return t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all));
    }

    /// <summary>
    /// A send of the engine, a behaviour's or the message system's. One through a name resolved
    /// beforehand is not read here: its name is somewhere else, so it is an error until it is.
    /// </summary>
    private static bool IsSend(MethodBase caller, MethodBase m)
    {
        if (m.Name != "Send" || (m.DeclaringType != typeof(Behaviour) && m.DeclaringType != typeof(Messages))) return false;
        if (m.GetParameters()[1].ParameterType != typeof(string))
            throw new InvalidOperationException($"{Where(caller)}: a send through a resolved name, which this reader does not follow");
        return true;
    }

    private static Type? SendArgument(MethodBase send)
    {
        var p = send.GetParameters();
        return p.Length == 4 ? p[2].ParameterType : null;
    }

    private static Receiver ModeOf(MethodBase method, List<Instruction> code, MethodBase send, int at)
    {
        var p = send.GetParameters();
        if (p[^1].ParameterType != typeof(Receiver))
            throw new InvalidOperationException($"{Where(method)}: a send without a receiver mode");
        var i = code[ArgumentStart(method, code, send, at, p.Length - 1)];
        return ConstantInt(i) is { } v ? (Receiver)v
            : throw new InvalidOperationException($"{Where(method)}: the receiver mode of a send is not a constant");
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    private static string Where(MethodBase m) => $"{m.DeclaringType?.FullName}.{m.Name}";

    // ---- Instructions -------------------------------------------------------------------------

    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(c => c.Value);

    private static List<Instruction> Decode(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        var list = new List<Instruction>();
        if (il == null) return list;
        int pc = 0;
        while (pc < il.Length)
        {
            int start = pc;
            short value = il[pc++];
            if (value == 0xFE) value = (short)(0xFE00 | il[pc++]);
            var code = Codes[value];
            long operand = 0;
            switch (code.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: operand = pc + 1 + (sbyte)il[pc]; pc += 1; break;
                case OperandType.ShortInlineI: operand = code == OpCodes.Ldc_I4_S ? (sbyte)il[pc] : il[pc]; pc += 1; break;
                case OperandType.ShortInlineVar: operand = il[pc]; pc += 1; break;
                case OperandType.InlineVar: operand = BitConverter.ToUInt16(il, pc); pc += 2; break;
                case OperandType.InlineBrTarget: operand = pc + 4 + BitConverter.ToInt32(il, pc); pc += 4; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: operand = BitConverter.ToInt64(il, pc); pc += 8; break;
                case OperandType.InlineSwitch: pc += 4 + 4 * BitConverter.ToInt32(il, pc); operand = -1; break;
                default: operand = BitConverter.ToInt32(il, pc); pc += 4; break;
            }
            list.Add(new Instruction(start, code, operand));
        }
        return list;
    }

    private static IEnumerable<(MethodBase Callee, int At)> Calls(MethodBase method, List<Instruction> code)
    {
        for (int i = 0; i < code.Count; i++)
        {
            var c = code[i].Code;
            if (c != OpCodes.Call && c != OpCodes.Callvirt) continue;
            if (Resolve(method, (int)code[i].Operand) is { } callee) yield return (callee, i);
        }
    }

    private static MethodBase? Resolve(MethodBase method, int token)
    {
        var typeArgs = method.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        return method.Module.ResolveMethod(token, typeArgs, methodArgs);
    }

    /// <summary>
    /// The instruction that alone pushes argument <paramref name="parameter"/> (of the callee's own
    /// parameters, after any instance) of the call at <paramref name="at"/>. Walking back from the
    /// call, the stack effects add up to the later arguments first (consumers come before their
    /// producers going back), so the later arguments are complete where the sum first reaches
    /// their number, and the wanted one must be the single instruction just before that.
    /// </summary>
    private static int ArgumentStart(MethodBase method, List<Instruction> code, MethodBase callee, int at, int parameter)
    {
        int position = parameter + (callee.IsStatic ? 0 : 1);
        int count = callee.GetParameters().Length + (callee.IsStatic ? 0 : 1);
        int above = count - 1 - position; // stack slots pushed after the wanted one
        int balance = 0;
        int laterStart = above == 0 ? at : -1;
        for (int j = at - 1; j >= 0; j--)
        {
            if (IsBranchOrTarget(code, j))
                throw new InvalidOperationException($"{Where(method)}: a branch among the arguments of a send");
            var (pop, push) = Effect(method, code[j]);
            balance += push - pop;
            if (laterStart < 0 && balance == above) laterStart = j;
            else if (balance == above + 1)
            {
                if (j == laterStart - 1 && pop == 0 && push == 1) return j;
                throw new InvalidOperationException($"{Where(method)}: an argument of a send is not a single constant or parameter");
            }
        }
        throw new InvalidOperationException($"{Where(method)}: cannot find the arguments of a send");
    }

    private static bool IsBranchOrTarget(List<Instruction> code, int j)
    {
        var t = code[j].Code.OperandType;
        if (t is OperandType.InlineBrTarget or OperandType.ShortInlineBrTarget or OperandType.InlineSwitch) return true;
        int offset = code[j].Offset;
        return code.Any(i => i.Code.OperandType is OperandType.InlineBrTarget or OperandType.ShortInlineBrTarget && i.Operand == offset);
    }

    private static (int Pop, int Push) Effect(MethodBase method, Instruction i)
    {
        var c = i.Code;
        if (c == OpCodes.Call || c == OpCodes.Callvirt || c == OpCodes.Newobj)
        {
            var m = Resolve(method, (int)i.Operand)!;
            int pop = m.GetParameters().Length + (m.IsStatic || c == OpCodes.Newobj ? 0 : 1);
            int push = c == OpCodes.Newobj || (m is MethodInfo mi && mi.ReturnType != typeof(void)) ? 1 : 0;
            return (pop, push);
        }
        if (c.StackBehaviourPop == StackBehaviour.Varpop || c.StackBehaviourPush == StackBehaviour.Varpush)
            throw new InvalidOperationException($"{Where(method)}: cannot follow {c.Name} among the arguments of a send");
        return (Slots(c.StackBehaviourPop), Slots(c.StackBehaviourPush));
    }

    // Pop1_pop1 takes two, Popref_popi_popi three, Push0 none, and so on: one slot a part of the name.
    private static int Slots(StackBehaviour b)
    {
        string n = b.ToString();
        return n is "Pop0" or "Push0" ? 0 : n.Split('_').Length;
    }

    private static int? ParameterOf(MethodBase method, Instruction i)
    {
        int index;
        if (i.Code == OpCodes.Ldarg_0) index = 0;
        else if (i.Code == OpCodes.Ldarg_1) index = 1;
        else if (i.Code == OpCodes.Ldarg_2) index = 2;
        else if (i.Code == OpCodes.Ldarg_3) index = 3;
        else if (i.Code == OpCodes.Ldarg_S || i.Code == OpCodes.Ldarg) index = (int)i.Operand;
        else return null;
        if (!method.IsStatic) index--;
        return index >= 0 ? index : null;
    }

    private static int? ConstantInt(Instruction i)
    {
        if (i.Code == OpCodes.Ldc_I4_M1) return -1;
        if (i.Code.Value >= OpCodes.Ldc_I4_0.Value && i.Code.Value <= OpCodes.Ldc_I4_8.Value) return i.Code.Value - OpCodes.Ldc_I4_0.Value;
        if (i.Code == OpCodes.Ldc_I4_S || i.Code == OpCodes.Ldc_I4) return (int)i.Operand;
        return null;
    }
}
