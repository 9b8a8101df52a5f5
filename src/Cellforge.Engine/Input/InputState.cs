namespace Cellforge.Engine;

/// <summary>Placeholder: replaced by the input implementation.</summary>
public sealed class InputState
{
    internal void BeginFrame() { }
}
