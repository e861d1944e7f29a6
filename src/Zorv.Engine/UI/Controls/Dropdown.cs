/*
 * Shows one chosen option in a caption and lets a click pick another from a list built on demand.
 * Opening creates a blocker and a list of rows under the root canvas; a row's click comes back
 * through Choose and a blocker's click through Hide, both of which destroy those objects. The
 * value setters and Choose meet in one private SetValue, which clamps the index, refreshes the
 * caption and decides whether to raise the event. The options list is public, so code that edits
 * it directly must call RefreshShownValue itself.
 */
using System.Numerics;

namespace Zorv.Engine.UI;

/// <summary>
/// A choice among options. <see cref="CaptionText"/> shows the chosen one; a click opens a list
/// of the options below the control (above it when there is no room), drawn on top of the whole
/// canvas with a transparent blocker behind it, so a press anywhere else closes it. Rows take
/// their font, size, colour and alignment from <see cref="ItemText"/> (the template's item label),
/// or from the caption when there is none.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private const float ITEM_LABEL_INSET = 20f;

    /// <summary>
    /// SetValue keeps this within the options present at that moment; removing options directly can
    /// leave it out of range, so readers check it again.
    /// </summary>
    private int m_value;
    private SceneObject? m_blocker;
    /// <summary>
    /// Doubles as the open flag: non-null exactly while IsExpanded is true.
    /// </summary>
    private SceneObject? m_list;

    public List<DropdownOption> Options { get; } = new();

    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>The label that shows the chosen option.</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The item label of the template: the style of the list's rows.</summary>
    public Text? ItemText { get; set; }

    /// <summary>Row height in layout units; 0 uses the control's own height.</summary>
    public float ItemHeight { get; set; }

    public Color ListColor { get; set; } = Color.White;

    public Color ItemColor { get; set; } = new(1f, 1f, 1f, 0f);

    public Color SelectedItemColor { get; set; } = new(0.85f, 0.85f, 0.85f, 1f);

    /// <summary>Index of the chosen option.</summary>
    public int Value
    {
        get => m_value;
        set => SetValue(value, notify: true);
    }

    public bool IsExpanded => m_list != null;

    /// <summary>The open list, while it is open.</summary>
    public SceneObject? List => m_list;

    public void SetValueWithoutNotify(int value) => SetValue(value, notify: false);

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (string option in options)
        {
            Options.Add(new DropdownOption(option));
        }
        // One refresh after the loop is enough; the index is unchanged, but the first options
        // added to an empty list give it a text to show.
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written directly, so clearing resets the choice to 0 without raising OnValueChanged.
        m_value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText != null)
        {
            CaptionText.Value = m_value >= 0 && m_value < Options.Count ? Options[m_value].Text : string.Empty;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable())
        {
            return;
        }
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the list.</summary>
    public void Show()
    {
        // Does nothing when already open, so a second call cannot orphan the first blocker and
        // list.
        if (IsExpanded || !IsActiveAndEnabled || Options.Count == 0 || RectTransform is not { } own)
        {
            return;
        }
        Canvas? canvas = Canvas.FindRootCanvas(Transform);
        if (canvas?.RectTransform is not { } root)
        {
            return;
        }

        // Parented to the root and made before the list, so the list comes after it among the
        // root's children and its rows stay clickable.
        m_blocker = new SceneObject("Dropdown Blocker", root, typeof(RectTransform));
        var blockerRect = (RectTransform)m_blocker.Transform;
        blockerRect.AnchorMin = Vector2.Zero;
        blockerRect.AnchorMax = Vector2.One;
        blockerRect.SizeDelta = Vector2.Zero;
        blockerRect.AnchoredPosition = Vector2.Zero;
        // Fully transparent, yet the image is what gives the blocker a surface to be clicked.
        m_blocker.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        m_blocker.AddComponent<DropdownBlocker>().Owner = this;

        Rect area = own.GetWorldRect();
        float itemHeight = ItemHeight > 0 ? ItemHeight : area.Height;
        float listHeight = itemHeight * Options.Count;
        // Y grows upwards. With the control from 100 to 130 and a list 150 high, below would reach
        // -50; above reaches 280, which fits a root 600 high, so it opens above. In a root 250
        // high neither side fits and below wins.
        bool below = area.Y - listHeight >= 0 || area.YMax + listHeight > root.Rect.Height;

        m_list = new SceneObject("Dropdown List", root, typeof(RectTransform));
        var listRect = (RectTransform)m_list.Transform;
        listRect.AnchorMin = Vector2.Zero;
        listRect.AnchorMax = Vector2.Zero;
        // The pivot is the corner touching the control: the list's top left when below, its bottom
        // left when above.
        listRect.Pivot = below ? new Vector2(0f, 1f) : Vector2.Zero;
        listRect.SizeDelta = new Vector2(area.Width, listHeight);
        listRect.AnchoredPosition = below ? new Vector2(area.X, area.Y) : new Vector2(area.X, area.YMax);
        m_list.AddComponent<Image>().Color = ListColor;
        m_list.AddComponent<RectMask>();

        Text? style = ItemText ?? CaptionText;
        for (int i = 0; i < Options.Count; i++)
        {
            var item = new SceneObject("Item " + i, listRect, typeof(RectTransform));
            var itemRect = (RectTransform)item.Transform;
            itemRect.AnchorMin = new Vector2(0f, 1f);
            itemRect.AnchorMax = new Vector2(1f, 1f);
            itemRect.Pivot = new Vector2(0.5f, 1f);
            itemRect.SizeDelta = new Vector2(0f, itemHeight);
            // Rows hang from the list's top edge: at height 30, row 2 sits at -60.
            itemRect.AnchoredPosition = new Vector2(0f, -i * itemHeight);
            item.AddComponent<Image>().Color = i == m_value ? SelectedItemColor : ItemColor;
            var row = item.AddComponent<DropdownItem>();
            row.Owner = this;
            row.Index = i;

            var label = new SceneObject("Item Label", itemRect, typeof(RectTransform));
            var labelRect = (RectTransform)label.Transform;
            labelRect.AnchorMin = Vector2.Zero;
            labelRect.AnchorMax = Vector2.One;
            labelRect.OffsetMin = new Vector2(ITEM_LABEL_INSET, 0f);
            labelRect.OffsetMax = new Vector2(-ITEM_LABEL_INSET, 0f);
            Text text = label.AddComponent<Text>();
            // Lets the click reach the row's image, whose object carries the DropdownItem.
            text.RaycastTarget = false;
            text.Alignment = TextAnchor.MiddleLeft;
            if (style != null)
            {
                text.Font = style.Font;
                text.FontSize = style.FontSize;
                text.Bold = style.Bold;
                text.Color = style.Color;
                text.Alignment = style.Alignment;
            }
            text.Value = Options[i].Text;
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (m_blocker != null)
        {
            SceneObject.Destroy(m_blocker);
            m_blocker = null;
        }
        if (m_list != null)
        {
            SceneObject.Destroy(m_list);
            m_list = null;
        }
    }

    internal void Choose(int index)
    {
        // Closes first, so a change handler finds the list shut and may open it again.
        Hide();
        SetValue(index, notify: true);
    }

    protected override void Start()
    {
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The list hangs under the root canvas, not this control, so disabling the control would
        // otherwise leave it on screen.
        Hide();
    }

    private void SetValue(int value, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0; the comparison below uses the clamped
        // index, so asking for 7 while at 2 raises nothing.
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = value != m_value;
        m_value = value;
        RefreshShownValue();
        if (changed && notify)
        {
            OnValueChanged.Invoke(m_value);
        }
    }
}
