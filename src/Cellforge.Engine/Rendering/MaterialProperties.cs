namespace Cellforge.Engine;

/// <summary>The lit material knows two properties; anything else is reported once per name and ignored.</summary>
internal static class MaterialProperties
{
    static readonly HashSet<string> reported = new();
    static void ResetStatics() { lock (reported) reported.Clear(); }

    public static void WarnUnknown(string? property, string kind)
    {
        property ??= "(null)";
        lock (reported)
            if (!reported.Add(property)) return;
        Log.Warning($"Material has no {kind} property '{property}' (known: _Color, _Glow); ignored.");
    }
}
