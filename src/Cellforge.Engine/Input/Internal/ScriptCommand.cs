using System.Numerics;

namespace Cellforge.Engine;

/// <summary>One queued step of a <see cref="ScriptedInput"/>; <see cref="arg"/> is a button, key or path index.</summary>
internal struct ScriptCommand
{
    public ScriptCommandKind kind;
    public Vector2 position;
    public int arg;

    public ScriptCommand(ScriptCommandKind kind, Vector2 position = default, int arg = 0)
    {
        this.kind = kind;
        this.position = position;
        this.arg = arg;
    }
}
