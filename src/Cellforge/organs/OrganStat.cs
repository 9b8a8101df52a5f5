using System.Reflection;

namespace Cellforge;

/// <summary>
/// Writes a row's stat into the organ's field of the same name when its template is built (never during play).
/// "damage" is the base the levels and stats add to; "range" sets the base and the current reach alike.
/// </summary>
public static class OrganStat
{
    static readonly HashSet<string> warned = new();
    static void ResetStatics() => warned.Clear();

    public static void Set(Organ organ, string stat, float value)
    {
        switch (stat)
        {
            case "damage" when organ is Weapon w:
                w.baseDamage = (int)MathF.Round(value);
                return;
            case "range" when organ is Weapon w:
                w.baseRange = w.range = value;
                return;
        }
        var field = organ.GetType().GetField(stat, BindingFlags.Public | BindingFlags.Instance);
        if (field is not null && field.FieldType == typeof(float)) field.SetValue(organ, value);
        else if (field is not null && field.FieldType == typeof(int)) field.SetValue(organ, (int)MathF.Round(value));
        else if (warned.Add(organ.GetType().Name + "." + stat))
            Log.Warning($"{GameContent.OrgansFile}: {organ.type} has no stat \"{stat}\"; it keeps its own value.");
    }
}
