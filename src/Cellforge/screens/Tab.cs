namespace Cellforge;

/// <summary>
/// One tab of the build screen's strip. Selecting the Main or Upgrade tab makes it the selected one (raising
/// <see cref="onSelect"/>, which deselects the others); the other kinds only open their panel.
/// </summary>
public class Tab : Behaviour
{
    public TabType type;
    public TabPanel? panel;
    /// <summary>The note marker, shown while the panel has something to offer.</summary>
    public Transform? note;
    public Transform? active;
    public Transform? passive;
    public RectTransform rectTransform = null!;
    public LayoutElement layoutElement = null!;
    public int newWidth = 50;
    public float newHeight = 250f;
    public float oldHeight = 200f;
    public event Action? onSelect;
    // Set until the first deselection pass, so the tab that raised the pass survives it.
    bool isSelected = true;

    public bool selected { get; private set; }

    public void OnButtonClick()
    {
        Effect.active.Click();
        Select();
    }

    public void Select()
    {
        if (type is TabType.Upgrade or TabType.Main)
        {
            isSelected = true;
            selected = true;
            Activate(true);
            onSelect?.Invoke();
            layoutElement.preferredWidth = newWidth;
            rectTransform.sizeDelta = new Vector2(rectTransform.sizeDelta.X, newHeight);
            if (type == TabType.Main) return;
        }
        panel?.Show();
    }

    public void DeSelect()
    {
        if (isSelected)
        {
            isSelected = false;
            return;
        }
        selected = false;
        Activate(false);
        CheckNote();
        layoutElement.preferredWidth = -1;
        rectTransform.sizeDelta = new Vector2(rectTransform.sizeDelta.X, oldHeight);
        if (type == TabType.Upgrade) panel?.Hide();
    }

    public void Activate(bool isActive)
    {
        active?.gameObject.SetActive(isActive);
        passive?.gameObject.SetActive(!isActive);
    }

    public void CheckNote() => note?.gameObject.SetActive(panel is not null && panel.CheckNote());
}
