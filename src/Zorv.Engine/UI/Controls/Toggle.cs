namespace Zorv.Engine.UI;

/// <summary>
/// An on/off control. A click flips it; in a <see cref="ToggleGroup"/> turning one on turns the
/// others off first (their listeners run before this one's), and a group that does not allow
/// switching off keeps its one toggle on. <see cref="Graphic"/> (the check mark) is drawn only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool m_isOn;
    private ToggleGroup? m_group;
    private Graphic? m_graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            ShowState();
        }
    }

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => m_group;
        set
        {
            if (ReferenceEquals(m_group, value))
            {
                return;
            }
            m_group?.UnregisterToggle(this);
            m_group = value;
            if (m_group != null && IsActiveAndEnabled)
            {
                m_group.RegisterToggle(this);
            }
        }
    }

    /// <summary>Changes the state without calling the listeners (a screen restoring a stored choice).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsOn = !m_isOn;
        }
    }

    internal void Set(bool value, bool notify)
    {
        ToggleGroup? group = m_group != null && IsActiveAndEnabled && m_group.IsActiveAndEnabled ? m_group : null;
        if (!value && m_isOn && group != null && !group.AllowSwitchOff)
        {
            // The one toggle on in a group that must keep one on stays on; clicking it again does nothing.
            return;
        }

        bool changed = value != m_isOn;
        m_isOn = value;
        if (m_isOn && group != null)
        {
            group.NotifyToggleOn(this, notify);
        }

        ShowState();
        if (changed && notify)
        {
            OnValueChanged.Invoke(m_isOn);
        }
    }

    internal void SetOffByGroup(bool notify)
    {
        if (!m_isOn)
        {
            return;
        }
        m_isOn = false;
        ShowState();
        if (notify)
        {
            OnValueChanged.Invoke(false);
        }
    }

    protected override void Awake()
    {
        ShowState();
    }

    protected override void OnEnable()
    {
        m_group?.RegisterToggle(this);
    }

    protected override void OnDisable()
    {
        m_group?.UnregisterToggle(this);
    }

    private void ShowState()
    {
        if (m_graphic != null)
        {
            m_graphic.Enabled = m_isOn;
        }
    }
}
