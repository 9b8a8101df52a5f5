/*
 * Of these step kinds, EndFrame and Path stop a ScriptedInput poll; the others apply and continue.
 */
namespace Cellforge.Engine;

internal enum ScriptCommandKind
{
    EndFrame,
    Move,
    Press,
    Release,
    KeyDown,
    KeyUp,
    Scroll,
    Path,
    Focus,
    PadDown,
    PadUp,
    Stick,
    PadConnect,
}
