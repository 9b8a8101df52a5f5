namespace Cellforge;

/// <summary>
/// The behaviour of one organs.json row. A class that declares <see cref="Recipe"/> itself is the kind named like the
/// class, found once at start; a subclass that only inherits it (an enemy's bow) is no kind of its own. The row's
/// kind, slot, texts and stats go on the built organ as it is pooled.
/// </summary>
public interface IOrganKind
{
    /// <summary>Builds one organ of the kind: its model, parts and fixed fields.</summary>
    static abstract GameObject Recipe();
}

/// <summary>The organ classes of this build, by kind name, each with its recipe.</summary>
public static class OrganClasses
{
    /// <summary>The kinds among <paramref name="types"/>: concrete organs that declare their own template.</summary>
    public static Dictionary<string, Template> Find(IEnumerable<Type> types)
    {
        var found = new Dictionary<string, Template>(StringComparer.Ordinal);
        foreach (var t in types)
            if (RecipeOf(t) is { } recipe) found.Add(t.Name, recipe.CreateDelegate<Template>());
        return found;
    }

    static System.Reflection.MethodInfo? RecipeOf(Type t)
    {
        if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || !typeof(IOrganKind).IsAssignableFrom(t)) return null;
        var recipe = t.GetMethod(nameof(IOrganKind.Recipe),
            System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.DeclaredOnly,
            Type.EmptyTypes);
        return recipe is not null && recipe.ReturnType == typeof(GameObject) ? recipe : null;
    }

    [KeptAcrossGames("the build's classes, found once")]
    static Dictionary<string, Template>? shipped;
    [KeptAcrossGames("the build's classes, found once")]
    static Dictionary<string, Type>? shippedTypes;

    /// <summary>The kinds this game's own classes make, looked up once.</summary>
    public static Dictionary<string, Template> ofGame => shipped ??= Find(typeof(IOrganKind).Assembly.GetTypes());

    /// <summary>The class of the game's kind <paramref name="kind"/>, or null for a row without one.</summary>
    public static Type? ClassOf(string kind)
    {
        shippedTypes ??= typeof(IOrganKind).Assembly.GetTypes().Where(t => RecipeOf(t) is not null).ToDictionary(t => t.Name, StringComparer.Ordinal);
        return shippedTypes.GetValueOrDefault(kind);
    }
}
