namespace Cellforge.Engine;

/// <summary>
/// Marks a class-wide field (or every one of a class) that may keep its value from one game to the next in the same process: a cache of
/// values that never change once made, a table filled once, a lock. Every other mutable static has its reset in its
/// class's <c>ResetStatics()</c>, beside it; a test holds the two assemblies to that.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Class, Inherited = false)]
public sealed class KeptAcrossGamesAttribute(string why) : Attribute
{
    /// <summary>Why keeping it is harmless, in a few words.</summary>
    public string why { get; } = why;
}
