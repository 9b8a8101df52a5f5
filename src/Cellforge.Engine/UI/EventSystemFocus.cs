using System.Numerics;
using System.Runtime.InteropServices;

namespace Cellforge.Engine;

/// <summary>
/// The keyboard's and the pad's side of the UI: one control holds the focus, a direction moves it to the nearest
/// control that way, a step moves it through the screen in reading order, and a press clicks it. Only controls the
/// pointer could press right now take the focus: shown, interactable, and not covered by another screen's backdrop,
/// so an open panel keeps the focus to itself.
/// </summary>
public sealed partial class EventSystem
{
    Selectable? focusedValue;
    readonly List<Selectable> focusable = new();
    readonly List<Rect> focusableRects = new();
    readonly List<int> order = new();
    int collectedPass = -1;

    /// <summary>Whether the focus ring should show: the keys or a pad moved the focus since the pointer last pressed.</summary>
    public bool focusVisible { get; set; }

    /// <summary>The control with the focus, or null once it can no longer take it (hidden, covered, disabled).</summary>
    public Selectable? focused
    {
        get
        {
            if (focusedValue is not null && (focusedValue.gameObject.destroyed || !focusedValue.IsInteractable() ||
                IndexOf(focusedValue) < 0))
                focusedValue = null;
            return focusedValue;
        }
    }

    /// <summary>Gives <paramref name="control"/> the focus (null clears it); false when it cannot take it now.</summary>
    public bool SetFocus(Selectable? control)
    {
        if (control is null)
        {
            focusedValue = null;
            return true;
        }
        if (IndexOf(control) < 0) return false;
        focusedValue = control;
        return true;
    }

    /// <summary>The focused control's rectangle in screen pixels; false without one.</summary>
    public bool GetFocusRect(out Rect rect)
    {
        var f = focused;
        int i = f is null ? -1 : IndexOf(f);
        rect = i >= 0 ? focusableRects[i] : default;
        return i >= 0;
    }

    /// <summary>
    /// The controls that can take the focus now, in reading order: rows from the top, each row left to right. Two
    /// controls share a row when their middles are within half the smaller one's height of each other.
    /// </summary>
    public void GetFocusOrder(List<Selectable> into)
    {
        into.Clear();
        Collect();
        SortReading();
        foreach (int i in order) into.Add(focusable[i]);
    }

    /// <summary>
    /// Moves the focus <paramref name="step"/> places through the reading order, wrapping round (Tab is +1,
    /// Shift+Tab -1); with nothing focused, +1 takes the first and -1 the last. False when no control can take it.
    /// </summary>
    public bool FocusNext(int step)
    {
        Collect();
        if (focusable.Count == 0) return false;
        SortReading();
        int at = focusedValue is null ? -1 : order.IndexOf(focusable.IndexOf(focusedValue));
        int n = order.Count;
        int next = at < 0 ? (step >= 0 ? 0 : n - 1) : ((at + step) % n + n) % n;
        focusedValue = focusable[order[next]];
        focusVisible = true;
        return true;
    }

    /// <summary>
    /// Moves the focus to the nearest control whose middle lies in <paramref name="direction"/> (screen pixels, y
    /// down) from the focused one's, straight lines counting more than slanted ones; with nothing focused it takes
    /// the first in reading order. False (the focus stays) when there is none that way.
    /// </summary>
    public bool MoveFocus(Vector2 direction)
    {
        Collect();
        if (focusable.Count == 0) return false;
        int from = focusedValue is null ? -1 : focusable.IndexOf(focusedValue);
        if (from < 0)
        {
            SortReading();
            focusedValue = focusable[order[0]];
            focusVisible = true;
            return true;
        }
        focusVisible = true;
        var best = FindInDirection(direction, out _);
        if (best is null) return false;
        focusedValue = best;
        return true;
    }

    /// <summary>
    /// The control <see cref="MoveFocus"/> would move to, without moving, and its <see cref="DirectionScore"/>; null
    /// with nothing focused or nothing that way.
    /// </summary>
    public Selectable? FindInDirection(Vector2 direction, out float score)
    {
        score = float.MaxValue;
        Collect();
        int from = focusedValue is null ? -1 : focusable.IndexOf(focusedValue);
        if (from < 0) return null;
        var origin = Middle(focusableRects[from]);
        int best = -1;
        for (int i = 0; i < focusable.Count; i++)
        {
            if (i == from) continue;
            float s = DirectionScore(origin, Middle(focusableRects[i]), direction);
            if (s < score)
            {
                score = s;
                best = i;
            }
        }
        return best < 0 ? null : focusable[best];
    }

    /// <summary>
    /// How far <paramref name="to"/> is from <paramref name="from"/> for a move in <paramref name="direction"/>
    /// (screen pixels): the distance along it plus twice the distance off it; infinite outside 70° either side (a
    /// button up and well aside still counts) or behind.
    /// </summary>
    public static float DirectionScore(Vector2 from, Vector2 to, Vector2 direction)
    {
        if (direction == Vector2.Zero || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return float.MaxValue;
        var dir = Vector2.Normalize(direction);
        var d = to - from;
        float along = Vector2.Dot(d, dir);
        if (along <= 1f) return float.MaxValue;
        float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
        if (across > along * 2.75f) return float.MaxValue;
        return along + 2f * across;
    }

    /// <summary>The focused control's middle in screen pixels; false without one.</summary>
    public bool GetFocusMiddle(out Vector2 middle)
    {
        bool any = GetFocusRect(out var r);
        middle = Middle(r);
        return any;
    }

    /// <summary>
    /// Presses the focused control as a click would; false without one or when it refuses. A button shows itself
    /// pressed for a few frames, as under the pointer, so the press is seen.
    /// </summary>
    public bool Submit()
    {
        focusVisible = true;
        if (focused is not Button b || !b.Click()) return false;
        EndFlash();
        if (b.gameObject.destroyed || !b.isActiveAndEnabled) return true;
        b.isPressed = true;
        b.Refresh(b.GroupsAllow());
        flashed = b;
        flashFrames = FlashFrames;
        return true;
    }

    const int FlashFrames = 6;
    Button? flashed;
    int flashFrames;

    /// <summary>Counts a pressed look down, once a frame.</summary>
    void TickFlash()
    {
        if (flashed is not null && --flashFrames <= 0) EndFlash();
    }

    void EndFlash()
    {
        var b = flashed;
        flashed = null;
        if (b is null || b.gameObject.destroyed || ReferenceEquals(b, pressed)) return;
        b.isPressed = false;
        b.Refresh(b.GroupsAllow());
    }

    /// <summary>Steps a focused slider by <paramref name="steps"/> (a whole number or a tenth of its range each); false otherwise.</summary>
    public bool StepSlider(int steps)
    {
        if (focused is not Slider s) return false;
        focusVisible = true;
        float step = s.wholeNumbers ? 1f : (s.maxValue - s.minValue) * 0.1f;
        float before = s.value;
        s.value = Math.Clamp(s.value + steps * step, MathF.Min(s.minValue, s.maxValue), MathF.Max(s.minValue, s.maxValue));
        return s.value != before;
    }

    static Vector2 Middle(in Rect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f);

    int IndexOf(Selectable control)
    {
        Collect();
        return focusable.IndexOf(control);
    }

    /// <summary>The controls of the last layout that the pointer would reach at their middles, in draw order.</summary>
    void Collect()
    {
        // Once per layout pass: the rectangles and the hit test are the pass's own until the next one.
        if (collectedPass == ui.rebuildCount) return;
        collectedPass = ui.rebuildCount;
        focusable.Clear();
        focusableRects.Clear();
        var controls = ui.controls;
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            if (!c.navigable || c.gameObject.destroyed || !c.IsInteractable()) continue;
            if (c is Button { hasListeners: false }) continue;
            var r = ui.controlRects[i];
            if (!(r.width >= 1f && r.height >= 1f)) continue;
            if (!ReferenceEquals(SelectableOf(ui.HitTest(Middle(r)) is int hit and >= 0 ? ui.nodes[hit].graphic : null), c))
                continue;
            if (focusable.Contains(c)) continue;
            focusable.Add(c);
            focusableRects.Add(r);
        }
    }

    Comparison<int>? byMiddleY, byMiddleX;

    void SortReading()
    {
        order.Clear();
        for (int i = 0; i < focusable.Count; i++) order.Add(i);
        // Made once: a step through the focus costs no garbage.
        byMiddleY ??= (a, b) =>
        {
            int c = Middle(focusableRects[a]).Y.CompareTo(Middle(focusableRects[b]).Y);
            return c != 0 ? c : a.CompareTo(b);
        };
        byMiddleX ??= (a, b) =>
        {
            int c = Middle(focusableRects[a]).X.CompareTo(Middle(focusableRects[b]).X);
            return c != 0 ? c : a.CompareTo(b);
        };
        // Top to bottom by middles, then rows grouped and each sorted left to right; ties keep draw order.
        // Spans sorted by a comparison: the list's comparer overloads make a delegate per call.
        var all = CollectionsMarshal.AsSpan(order);
        all.Sort(byMiddleY);
        int start = 0;
        while (start < order.Count)
        {
            var first = focusableRects[order[start]];
            int end = start + 1;
            while (end < order.Count)
            {
                var r = focusableRects[order[end]];
                float tolerance = MathF.Min(first.height, r.height) * 0.5f;
                if (Middle(r).Y - Middle(first).Y > tolerance) break;
                end++;
            }
            all.Slice(start, end - start).Sort(byMiddleX);
            start = end;
        }
    }
}
