using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill and a handle, and set by
/// pressing or dragging along it. The fill rectangle is stretched from the start to the value and the handle's
/// anchors sit at the value; a <see cref="fillImage"/> gets the value as its fill amount. Dragging maps the pointer
/// across the handle's parent rectangle (else the fill's parent, else the slider's own).
/// </summary>
public sealed class Slider : Selectable, ISliderTarget
{
    float minValueField;
    float maxValueField = 1f;
    float valueField;
    bool wholeNumbersField;
    bool dragging;

    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Image? fillImage;
    /// <summary>Raised with the new value whenever it changes (also from tweens; not from SetValueWithoutNotify).</summary>
    public event Action<float>? onValueChanged;

    public float minValue
    {
        get => minValueField;
        set
        {
            minValueField = Sanitize(value, minValueField, "minimum");
            Set(valueField, true);
        }
    }

    public float maxValue
    {
        get => maxValueField;
        set
        {
            maxValueField = Sanitize(value, maxValueField, "maximum");
            Set(valueField, true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers
    {
        get => wholeNumbersField;
        set
        {
            wholeNumbersField = value;
            Set(valueField, true);
        }
    }

    public float value
    {
        get => valueField;
        set => Set(value, true);
    }

    /// <summary>The value mapped to 0..1 (0 when the range is empty).</summary>
    public float normalizedValue
    {
        get
        {
            float span = maxValueField - minValueField;
            return span == 0 ? 0f : Math.Clamp((valueField - minValueField) / span, 0f, 1f);
        }
        set
        {
            if (float.IsNaN(value)) value = 0;
            Set(minValueField + (maxValueField - minValueField) * Math.Clamp(value, 0f, 1f), true);
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Sanitize(float v, float fallback, string what)
    {
        if (float.IsFinite(v)) return v;
        Log.Warning($"{this} got a {what} of {v}; keeping {fallback}.");
        return fallback;
    }

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v))
        {
            Log.Warning($"{this} got a value of NaN; using its minimum.");
            v = minValueField;
        }
        float lo = MathF.Min(minValueField, maxValueField), hi = MathF.Max(minValueField, maxValueField);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbersField) v = MathF.Round(v);
        bool changed = v != valueField;
        valueField = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged?.Invoke(v);
    }

    protected override void Awake() => UpdateVisuals();

    /// <summary>Moves the fill and the handle to the current value.</summary>
    public void UpdateVisuals()
    {
        float t = normalizedValue;
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        if (fillRect is not null)
        {
            if (!vertical)
            {
                fillRect.anchorMin = new Vector2(reverse ? 1 - t : 0, 0);
                fillRect.anchorMax = new Vector2(reverse ? 1 : t, 1);
            }
            else
            {
                fillRect.anchorMin = new Vector2(0, reverse ? 1 - t : 0);
                fillRect.anchorMax = new Vector2(1, reverse ? 1 : t);
            }
        }
        if (handleRect is not null)
        {
            float at = reverse ? 1 - t : t;
            handleRect.anchorMin = vertical ? new Vector2(0, at) : new Vector2(at, 0);
            handleRect.anchorMax = vertical ? new Vector2(1, at) : new Vector2(at, 1);
        }
        if (fillImage is not null) fillImage.fillAmount = t;
    }

    internal override void PointerDown(UiSystem ui, Vector2 screen)
    {
        isPressed = true;
        dragging = true;
        SetFromPointer(screen);
    }

    internal override void PointerDrag(UiSystem ui, Vector2 screen)
    {
        if (dragging && IsInteractable()) SetFromPointer(screen);
    }

    internal override void PointerUp(UiSystem ui, bool over)
    {
        isPressed = false;
        dragging = false;
    }

    /// <summary>Sets the value from where a screen pixel falls along the slider.</summary>
    public void SetFromPointer(Vector2 screen)
    {
        var area = handleRect?.transform.parent ?? fillRect?.transform.parent ?? transform;
        if (area.gameObject.GetComponent<RectTransform>() is null && !ReferenceEquals(area, transform)) area = transform;
        RectTransform.Resolve(area, out var r, out var m);
        if (!Matrix3x2.Invert(m, out var inv)) return;
        var p = Vector2.Transform(screen, inv);
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        bool reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        float t = vertical
            ? (r.height > 0 ? (p.Y - r.yMin) / r.height : 0)
            : (r.width > 0 ? (p.X - r.xMin) / r.width : 0);
        if (reverse) t = 1 - t;
        normalizedValue = t;
    }
}
