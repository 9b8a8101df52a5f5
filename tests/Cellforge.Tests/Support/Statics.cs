using System.Reflection;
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

    static List<MethodInfo> Methods()
    {
        var methods = new List<MethodInfo>();
        foreach (var assembly in new[] { typeof(World).Assembly, typeof(Cellforge.Game).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.IsGenericTypeDefinition) continue;
                var m = type.GetMethod("ResetStatics", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic |
                                                       BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null && m.ReturnType == typeof(void)) methods.Add(m);
            }
        // A fixed order, so a run never depends on how the runtime lists types.
        methods.Sort((a, b) => string.CompareOrdinal(a.DeclaringType!.FullName, b.DeclaringType!.FullName));
        return methods;
    }
}
