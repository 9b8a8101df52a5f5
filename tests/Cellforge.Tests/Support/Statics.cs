using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Cellforge.Engine;

namespace Cellforge.Tests.Support;

/// <summary>
/// Puts every class-wide value of the engine and the game back as at launch, so one test cannot leak into the next.
/// Each class that keeps such values declares <c>static void ResetStatics()</c> next to them; this finds them all, so a
/// new static is covered by adding its reset beside it.
/// </summary>
public static class Statics
{
    static Action[]? resets;

    public static readonly Assembly[] assemblies = [typeof(World).Assembly, typeof(Cellforge.Game).Assembly];

    public static void ResetAll()
    {
        resets ??= Find();
        foreach (var reset in resets) reset();
    }

    /// <summary>The classes whose values <see cref="ResetAll"/> puts back, by full name.</summary>
    public static IReadOnlyList<string> Covered()
    {
        var names = new List<string>();
        foreach (var m in Methods()) names.Add(m.DeclaringType!.FullName!);
        return names;
    }

    static Action[] Find()
    {
        var found = new List<Action>();
        foreach (var m in Methods()) found.Add(m.CreateDelegate<Action>());
        return found.ToArray();
    }

    const BindingFlags Declared = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static MethodInfo? ResetOf(Type type) =>
        type.IsGenericTypeDefinition ? null : type.GetMethod("ResetStatics", Declared, Type.EmptyTypes) is { ReturnType: var r } m && r == typeof(void) ? m : null;

    static List<MethodInfo> Methods()
    {
        var methods = new List<MethodInfo>();
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
                if (ResetOf(type) is { } m) methods.Add(m);
        // A fixed order, so a run never depends on how the runtime lists types.
        methods.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.FullName, b.DeclaringType!.FullName));
        return methods;
    }

    /// <summary>
    /// The class-wide fields of both assemblies that can change after start: not constant, and either not read-only or
    /// a read-only collection, builder or array whose contents can change.
    /// </summary>
    public static IEnumerable<FieldInfo> MutableFields()
    {
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.Name.StartsWith('<')) continue;
                foreach (var f in type.GetFields(Declared))
                {
                    if (f.IsLiteral) continue;
                    if (f.IsInitOnly && !MutableContents(f.FieldType)) continue;
                    yield return f;
                }
            }
    }

    static bool MutableContents(Type t) =>
        t.IsArray || typeof(IList).IsAssignableFrom(t) || typeof(IDictionary).IsAssignableFrom(t) ||
        t == typeof(System.Text.StringBuilder) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() is var g &&
         (g == typeof(HashSet<>) || g == typeof(Queue<>) || g == typeof(Stack<>) || g == typeof(List<>) || g == typeof(Dictionary<,>)));

    /// <summary>Whether a field is marked as kept across games, itself, through its property or through its class.</summary>
    public static bool KeptAcrossGames(FieldInfo f)
    {
        if (f.IsDefined(typeof(KeptAcrossGamesAttribute))) return true;
        for (var t = f.DeclaringType; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(KeptAcrossGamesAttribute), inherit: false)) return true;
        if (f.Name.StartsWith('<') && f.Name.IndexOf(">k__BackingField", StringComparison.Ordinal) is int end and > 1)
            return f.DeclaringType!.GetProperty(f.Name[1..end], Declared)?.IsDefined(typeof(KeptAcrossGamesAttribute)) == true;
        return false;
    }

    /// <summary>
    /// The class-wide fields <paramref name="type"/>'s own <c>ResetStatics()</c> touches: stores, and loads (a
    /// collection cleared, an object's own reset), through the calls it makes to methods of the same class or of a
    /// class nested in it.
    /// </summary>
    public static HashSet<FieldInfo> FieldsReset(Type type)
    {
        var fields = new HashSet<FieldInfo>();
        if (ResetOf(type) is not { } reset) return fields;
        var seen = new HashSet<MethodBase>();
        var todo = new Stack<MethodBase>();
        todo.Push(reset);
        while (todo.Count > 0)
        {
            var m = todo.Pop();
            if (!seen.Add(m) || m.GetMethodBody()?.GetILAsByteArray() is not { } il) continue;
            foreach (var (op, token) in Instructions(il))
            {
                if (op == OpCodes.Ldsfld || op == OpCodes.Ldsflda || op == OpCodes.Stsfld)
                {
                    if (Resolve(() => m.Module.ResolveField(token, GenericArgs(m.DeclaringType), GenericArgs(m))) is { } f) fields.Add(f);
                }
                else if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj || op == OpCodes.Ldftn)
                {
                    if (Resolve(() => m.Module.ResolveMethod(token, GenericArgs(m.DeclaringType), GenericArgs(m))) is { } callee &&
                        Within(callee.DeclaringType, type))
                        todo.Push(callee);
                }
            }
        }
        return fields;
    }

    static Type[]? GenericArgs(Type? t) => t is { IsGenericType: true } ? t.GetGenericArguments() : null;
    static Type[]? GenericArgs(MethodBase m) => m.IsGenericMethod ? m.GetGenericArguments() : null;

    static T? Resolve<T>(Func<T?> resolve) where T : class
    {
        try
        {
            return resolve();
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException)
        {
            return null;
        }
    }

    static bool Within(Type? t, Type outer)
    {
        for (; t is not null; t = t.DeclaringType)
            if (t == outer) return true;
        return false;
    }

    static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>Each instruction of a method body with its metadata token (0 for instructions without one).</summary>
    static IEnumerable<(OpCode op, int token)> Instructions(byte[] il)
    {
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += value > 0xFF || value < 0 ? 2 : 1;
            if (!opCodes.TryGetValue(value, out var op)) yield break;
            int token = 0;
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    token = BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                default: i += 4; break;
            }
            yield return (op, token);
        }
    }
}
