namespace Zorv.Engine.UI;

/// <summary>Makes its toggles exclusive: at most one is on, and exactly one unless <see cref="AllowSwitchOff"/>.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> m_toggles = new();

    public bool AllowSwitchOff { get; set; }

    public bool AnyTogglesOn()
    {
        foreach (Toggle toggle in m_toggles)
        {
            if (toggle.IsOn)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The toggles that are on (one at most once the group has settled).</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (Toggle toggle in m_toggles.ToArray())
        {
            if (toggle.IsOn)
            {
                yield return toggle;
            }
        }
    }

    /// <summary>Turns every toggle off, even when switching off is not allowed (a reset by code).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (Toggle toggle in m_toggles.ToArray())
        {
            toggle.Set(false, notify);
        }
        AllowSwitchOff = allow;
    }

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        foreach (Toggle toggle in m_toggles.ToArray())
        {
            if (!ReferenceEquals(toggle, on) && toggle.IsOn)
            {
                toggle.SetOffByGroup(notify);
            }
        }
    }

    internal void RegisterToggle(Toggle toggle)
    {
        if (m_toggles.Contains(toggle))
        {
            return;
        }
        m_toggles.Add(toggle);
        // A toggle that joins already on wins over the one that was on: the latest choice counts.
        if (toggle.IsOn)
        {
            NotifyToggleOn(toggle, notify: false);
        }
    }

    internal void UnregisterToggle(Toggle toggle)
    {
        m_toggles.Remove(toggle);
    }

    protected override void Start()
    {
        // Without switching off, one toggle must be on from the start.
        if (!AllowSwitchOff && !AnyTogglesOn() && m_toggles.Count > 0)
        {
            m_toggles[0].IsOn = true;
        }
    }
}
