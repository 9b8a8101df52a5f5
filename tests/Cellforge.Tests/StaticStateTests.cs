namespace Cellforge.Tests;

/// <summary>
/// Every class-wide value that can change in a game is put back by the one reset call, or is marked as harmless to
/// keep: a new static cannot leak one test's game into the next unnoticed.
/// </summary>
public class StaticStateTests
{
    // The window host's bench hooks (pacing, capture, timings) are set and put back by the benches and tests that use
    // them; they are left out until the host's frame loop takes them as arguments.
    static readonly string[] notYetCovered = ["Cellforge.Engine.WindowHost"];

    [Fact]
    public void Every_mutable_static_is_reset_beside_it_or_marked_as_kept()
    {
        var loose = new List<string>();
        var resetByType = new Dictionary<Type, HashSet<System.Reflection.FieldInfo>>();
        int seen = 0;
        foreach (var f in Statics.MutableFields())
        {
            seen++;
            var type = f.DeclaringType!;
            if (Array.IndexOf(notYetCovered, type.FullName) >= 0) continue;
            if (!resetByType.TryGetValue(type, out var reset)) resetByType[type] = reset = Statics.FieldsReset(type);
            if (!reset.Contains(f) && !Statics.KeptAcrossGames(f)) loose.Add($"{type.FullName}.{f.Name} ({f.FieldType.Name})");
        }
        Assert.True(seen > 50, $"only {seen} mutable statics found: the sweep is not looking");
        loose.Sort(StringComparer.Ordinal);
        Assert.True(loose.Count == 0,
            $"{loose.Count} class-wide fields are neither put back by their class's ResetStatics() nor marked [KeptAcrossGames]:\n" +
            string.Join('\n', loose));
    }
}
