namespace Cellforge.Engine;

/// <summary>A 0-to-1 UI setting as it is stored: clamped, with NaN (which would clamp to NaN) turned into 0.</summary>
internal static class UnitValue
{
    public static float Of(float value, object owner, string what)
    {
        if (float.IsNaN(value))
        {
            Log.Warning($"{owner} got {what} of NaN; using 0.");
            value = 0f;
        }
        return Math.Clamp(value, 0f, 1f);
    }
}
