using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Input played from a queue, for tests and the autoplayer. Each poll (one frame) applies queued steps up to the next
/// frame boundary; the compound steps (<see cref="Click"/>, <see cref="Drag"/>, <see cref="KeyTap"/> ...) place their
/// own boundaries, the plain ones (<see cref="MoveTo"/>, <see cref="Press"/> ...) land on the next frame polled, so
/// <c>input.MoveTo(p).Press(); world.Step(dt);</c> works step by step. Nothing is allocated while playing.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<ScriptCommand> queue = new();
    readonly List<ScriptPath> paths = new();
    int head;
    Vector2 pointer;

    /// <summary>Where the scripted pointer is now.</summary>
    public Vector2 pointerPosition => pointer;
    /// <summary>Nothing left to play.</summary>
    public bool isIdle => head >= queue.Count;

    public ScriptedInput MoveTo(Vector2 position) => Add(ScriptCommandKind.Move, position);
    public ScriptedInput MoveTo(float x, float y) => MoveTo(new Vector2(x, y));
    public ScriptedInput Press(MouseButton button = MouseButton.Left) => Add(ScriptCommandKind.Press, arg: (int)button);
    public ScriptedInput Release(MouseButton button = MouseButton.Left) => Add(ScriptCommandKind.Release, arg: (int)button);
    public ScriptedInput KeyDown(Key key) => Add(ScriptCommandKind.KeyDown, arg: (int)key);
    public ScriptedInput KeyUp(Key key) => Add(ScriptCommandKind.KeyUp, arg: (int)key);
    public ScriptedInput Scroll(Vector2 delta) => Add(ScriptCommandKind.Scroll, delta);
    /// <summary>The window gains (true) or loses (false) the focus; it stays so until told otherwise.</summary>
    public ScriptedInput Focus(bool focused) => Add(ScriptCommandKind.Focus, arg: focused ? 1 : 0);

    public ScriptedInput PadDown(PadButton button) => Add(ScriptCommandKind.PadDown, arg: (int)button);
    public ScriptedInput PadUp(PadButton button) => Add(ScriptCommandKind.PadUp, arg: (int)button);
    /// <summary>Pad button down on one frame, up on the next.</summary>
    public ScriptedInput PadTap(PadButton button) => PadDown(button).NextFrame().PadUp(button).NextFrame();
    /// <summary>Tilts the left stick, raw as a pad reports it (y down); it stays so until told otherwise.</summary>
    public ScriptedInput Stick(Vector2 raw) => Add(ScriptCommandKind.Stick, raw);
    public ScriptedInput Stick(float x, float y) => Stick(new Vector2(x, y));
    /// <summary>A pad is plugged in (true) or pulled out (false); pulling it out lets go of all its buttons.</summary>
    public ScriptedInput PadConnect(bool connected) => Add(ScriptCommandKind.PadConnect, arg: connected ? 1 : 0);

    /// <summary>Ends the frame being scripted: later steps land on the following poll.</summary>
    public ScriptedInput NextFrame() => Add(ScriptCommandKind.EndFrame);

    /// <summary>Frames with no change (held buttons stay held).</summary>
    public ScriptedInput Wait(int frames)
    {
        for (int i = 0; i < frames; i++) NextFrame();
        return this;
    }

    /// <summary>Press at <paramref name="position"/> on one frame, release on the next.</summary>
    public ScriptedInput Click(Vector2 position, MouseButton button = MouseButton.Left) =>
        MoveTo(position).Press(button).NextFrame().Release(button).NextFrame();

    /// <summary>Press and release inside a single frame.</summary>
    public ScriptedInput Tap(Vector2 position, MouseButton button = MouseButton.Left) =>
        MoveTo(position).Press(button).Release(button).NextFrame();

    /// <summary>
    /// Press at <paramref name="from"/>, move in <paramref name="frames"/> even steps to <paramref name="to"/>, then
    /// release there on the frame after: frames + 2 frames in all.
    /// </summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int frames, MouseButton button = MouseButton.Left)
    {
        if (frames < 1)
        {
            Log.Warning($"Drag over {frames} frames; using 1.");
            frames = 1;
        }
        MoveTo(from).Press(button).NextFrame();
        for (int i = 1; i <= frames; i++) MoveTo(Vector2.Lerp(from, to, i / (float)frames)).NextFrame();
        return Release(button).NextFrame();
    }

    /// <summary>Key down on one frame, up on the next.</summary>
    public ScriptedInput KeyTap(Key key) => KeyDown(key).NextFrame().KeyUp(key).NextFrame();

    /// <summary>
    /// Moves the pointer along <paramref name="points"/>, reaching point i at <paramref name="times"/>[i] seconds
    /// (unscaled) after the path starts, one sample per frame; with <paramref name="held"/> the left button is held
    /// from the first sample and released on the last.
    /// </summary>
    public ScriptedInput MousePath(IReadOnlyList<Vector2> points, IReadOnlyList<float> times, bool held = false)
    {
        int n = Math.Min(points.Count, times.Count);
        if (n == 0 || points.Count != times.Count)
            Log.Warning($"Mouse path with {points.Count} points and {times.Count} times; using the first {n}.");
        if (n == 0) return this;
        var path = new ScriptPath { points = new Vector2[n], times = new float[n], held = held };
        float last = 0;
        for (int i = 0; i < n; i++)
        {
            path.points[i] = points[i];
            // Times must not run backwards; a bad one repeats the previous time.
            float t = times[i];
            if (!float.IsFinite(t) || t < last) t = last;
            path.times[i] = last = t;
        }
        paths.Add(path);
        return Add(ScriptCommandKind.Path, arg: paths.Count - 1);
    }

    /// <summary>Drops everything queued; held buttons and keys stay as they are.</summary>
    public void Clear()
    {
        queue.Clear();
        paths.Clear();
        head = 0;
    }

    ScriptedInput Add(ScriptCommandKind kind, Vector2 position = default, int arg = 0)
    {
        queue.Add(new ScriptCommand(kind, position, arg));
        return this;
    }

    void IInputSource.Poll(InputFrame frame)
    {
        while (head < queue.Count)
        {
            var c = queue[head];
            if (c.kind == ScriptCommandKind.Path)
            {
                if (RunPath(paths[c.arg], frame)) head++;
                break;
            }
            head++;
            if (c.kind == ScriptCommandKind.EndFrame) break;
            Apply(c, frame);
        }
        if (head >= queue.Count && queue.Count > 0) Clear();
        frame.pointerPosition = pointer;
    }

    void Apply(in ScriptCommand c, InputFrame frame)
    {
        switch (c.kind)
        {
            case ScriptCommandKind.Move:
                pointer = c.position;
                break;
            case ScriptCommandKind.Press:
            case ScriptCommandKind.Release:
                ApplyButton(frame, (MouseButton)c.arg, c.kind == ScriptCommandKind.Press);
                break;
            case ScriptCommandKind.KeyDown:
                frame.SetKey((Key)c.arg, true);
                break;
            case ScriptCommandKind.KeyUp:
                frame.SetKey((Key)c.arg, false);
                break;
            case ScriptCommandKind.Scroll:
                frame.scroll += c.position;
                break;
            case ScriptCommandKind.Focus:
                frame.focused = c.arg != 0;
                break;
            case ScriptCommandKind.PadDown:
            case ScriptCommandKind.PadUp:
                if (!InputFrame.ValidPad((PadButton)c.arg))
                    Log.Warning($"Scripted press of unknown pad button {c.arg} ignored.");
                else frame.SetPadButton((PadButton)c.arg, c.kind == ScriptCommandKind.PadDown && frame.padConnected);
                break;
            case ScriptCommandKind.Stick:
                frame.padStick = frame.padConnected ? c.position : Vector2.Zero;
                break;
            case ScriptCommandKind.PadConnect:
                frame.padConnected = c.arg != 0;
                if (frame.padConnected) break;
                for (int b = 0; b < InputFrame.padButtonCount; b++) frame.SetPadButton((PadButton)b, false);
                frame.padStick = Vector2.Zero;
                break;
        }
    }

    static void ApplyButton(InputFrame frame, MouseButton button, bool down)
    {
        if (!InputFrame.ValidButton(button))
        {
            Log.Warning($"Scripted press of unknown mouse button {(int)button} ignored.");
            return;
        }
        frame.SetButton(button, down);
    }

    /// <summary>One frame of a path; true when the path is finished.</summary>
    bool RunPath(ScriptPath path, InputFrame frame)
    {
        if (float.IsNaN(path.startTime))
        {
            path.startTime = frame.time;
            pointer = path.Sample(0);
            if (path.held) frame.SetButton(MouseButton.Left, true);
            return false;
        }
        float t = frame.time - path.startTime;
        pointer = path.Sample(t);
        if (t < path.duration) return false;
        if (path.held) frame.SetButton(MouseButton.Left, false);
        return true;
    }
}
