using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// The pointer's side of the UI, one per world (<c>world.ui.eventSystem</c>). Every frame, right after input is read,
/// it finds the top-most raycast-target graphic under the pointer (highest canvas first, later siblings over earlier
/// ones; graphics under a canvas group that doesn't block raycasts are skipped), presses the button or slider it
/// belongs to, drags sliders, and clicks a button when the pointer comes up on the one it went down on.
/// <see cref="currentSelectedGameObject"/> is the control the pointer last went down on, or null when it last went
/// down on no control, or once that control is hidden (inactive, or under a switched-off canvas); touch-driven game
/// code checks it to leave presses on the interface alone.
/// </summary>
public sealed partial class EventSystem
{
    readonly UiSystem ui;
    Selectable? pressed;
    GameObject? selected;

    internal EventSystem(UiSystem ui) => this.ui = ui;

    public static EventSystem current =>
        (SceneGraph.Current.Get<UiSystem>() ?? throw new InvalidOperationException("No world exists yet.")).eventSystem;

    /// <summary>The control (button, slider) the pointer last went down on; null after a press on anything else.</summary>
    public GameObject? currentSelectedGameObject
    {
        get
        {
            if (selected is not null && (selected.destroyed || !selected.activeInHierarchy || Hidden(selected.transform)))
                selected = null;
            return selected;
        }
    }

    // A control under a switched-off canvas is gone from the screen, so it no longer holds the pointer.
    static bool Hidden(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c is not null && !c.enabled) return true;
        }
        return false;
    }

    /// <summary>Same as <see cref="currentSelectedGameObject"/>.</summary>
    public GameObject? currentSelected => currentSelectedGameObject;

    /// <summary>The top-most raycast-target graphic's object under the pointer at the start of this frame.</summary>
    public GameObject? hovered { get; private set; }

    public void SetSelectedGameObject(GameObject? obj) => selected = obj;

    /// <summary>Whether the pointer is over a graphic that catches it.</summary>
    public bool IsPointerOverUI() => hovered is not null;

    /// <summary>The top-most raycast-target graphic under a screen pixel, as laid out now.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        ui.Rebuild();
        int i = ui.HitTest(screen);
        return i >= 0 ? ui.nodes[i].graphic : null;
    }

    /// <summary>Every raycast-target graphic under a screen pixel, top-most first.</summary>
    public void RaycastAll(Vector2 screen, List<Graphic> results)
    {
        ui.Rebuild();
        for (int i = ui.nodeCount - 1; i >= 0; i--)
            if (UiSystem.Hits(ui.nodes[i], screen)) results.Add(ui.nodes[i].graphic);
    }

    internal void Process(InputState input)
    {
        TickFlash();
        var pointer = input.mousePosition;
        int hit = ui.HitTest(pointer);
        var hitGraphic = hit >= 0 ? ui.nodes[hit].graphic : null;
        hovered = hitGraphic?.gameObject;

        bool down = input.GetMouseButtonDown(MouseButton.Left);
        bool up = input.GetMouseButtonUp(MouseButton.Left);
        bool held = input.GetMouseButton(MouseButton.Left);
        // The pointer took over: the ring stays off until the keys or a pad move the focus again.
        if (down) focusVisible = false;
        // Both edges in one frame: held after them means the release ended the earlier press and a new one began;
        // not held means a whole quick click, pressed and then released.
        bool releaseFirst = down && up && held;
        if (releaseFirst && pressed is not null) ReleasePressed(ReferenceEquals(SelectableOf(hitGraphic), pressed));
        if (down)
        {
            ReleasePressed(false);
            var target = SelectableOf(hitGraphic);
            if (target is not null && target.IsInteractable())
            {
                pressed = target;
                selected = target.gameObject;
                target.PointerDown(ui, pointer);
            }
            else selected = null;
        }
        if (pressed is not null && !down && held)
        {
            if (!pressed.IsInteractable()) ReleasePressed(false);
            else pressed.PointerDrag(ui, pointer);
        }
        if (up && !releaseFirst && pressed is not null)
        {
            bool over = ReferenceEquals(SelectableOf(hitGraphic), pressed);
            ReleasePressed(over);
        }
    }

    void ReleasePressed(bool over)
    {
        var p = pressed;
        pressed = null;
        p?.PointerUp(ui, over);
    }

    /// <summary>The nearest enabled control on the graphic's object or one of its ancestors.</summary>
    static Selectable? SelectableOf(Graphic? g)
    {
        if (g is null) return null;
        for (var t = g.transform; t is not null; t = t.parent)
        {
            var obj = t.gameObject;
            for (int i = 0; i < obj.componentCount; i++)
                if (obj.GetComponentAt(i) is Selectable s && s.isActiveAndEnabled) return s;
        }
        return null;
    }

    internal void Reset()
    {
        pressed = null;
        selected = null;
        hovered = null;
        focusedValue = null;
        focusVisible = false;
        flashed = null;
    }
}
