namespace Cellforge.Engine;

/// <summary>Lets a registered component remember its index in a render list, so removal is a swap, not a search.</summary>
internal interface IRenderSlot
{
    ref int slot { get; }
}
