namespace Cellforge;

/// <summary>The class-wide lookup of the scene's long-lived singletons.</summary>
internal static class SceneLookup
{
    /// <summary>The scene's one <typeparamref name="T"/>, found on first use (inactive objects too) and cached until destroyed.</summary>
    public static T Find<T>(ref T? cached) where T : Component
    {
        if (cached is null || cached.gameObject.destroyed)
            cached = World.Current.FindObjectOfType<T>(includeInactive: true)
                     ?? throw new InvalidOperationException($"The scene has no {typeof(T).Name}.");
        return cached;
    }
}
