using VxEngine.Canvas;

namespace VxEngine.Canvas;

/// <summary>An on-off control: a click flips it; in a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool m_IsOn;
    ToggleGroup? m_Group;

    /// <summary>The graphic shown while on (a check mark).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Called with the new state whenever a click, submit, its group or code changes it.</summary>
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The group in which at most one toggle is on; null for a toggle on its own.</summary>
    public ToggleGroup? Group
    {
        get => m_Group;
        set
        {
            if (ReferenceEquals(m_Group, value))
                return;
            m_Group?.UnregisterToggle(this);
            m_Group = value;
            if (value != null && IsActive())
            {
                value.RegisterToggle(this);
                if (m_IsOn)
                    value.NotifyToggleOn(this);
            }
        }
    }

    /// <summary>
    /// Whether the toggle is on; setting it shows or hides the check mark, turns the group's others off, and calls <see
    /// cref="OnValueChanged"/> when it changes. A group that must keep one on refuses to turn its last one off.
    /// </summary>
    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without telling the listeners.</summary>
    public void SetOnQuietly(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (m_IsOn == value)
            return;
        // A group that must keep one on refuses to let the last one go.
        if (
            !value
            && m_Group != null
            && IsActive()
            && !m_Group.AllowSwitchOff
            && !m_Group.AnyOtherOn(this)
        )
            return;
        m_IsOn = value;
        if (value && m_Group != null && IsActive())
            m_Group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(m_IsOn);
    }

    void ShowGraphic()
    {
        if (IsAlive(Graphic))
            Graphic.FadeColor(Graphic.Color with { A = m_IsOn ? 1f : 0f }, 0f, true, true);
    }

    /// <summary>Joins its group and shows its state at once.</summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (m_Group != null)
        {
            m_Group.RegisterToggle(this);
            if (m_IsOn)
                m_Group.NotifyToggleOn(this);
        }
        ShowGraphic();
    }

    /// <summary>Leaves its group.</summary>
    protected override void OnDisable()
    {
        m_Group?.UnregisterToggle(this);
        base.OnDisable();
    }

    void Flip()
    {
        if (!IsActive() || !IsInteractable())
            return;
        IsOn = !m_IsOn;
    }

    /// <summary>Flips the toggle on a click of the left button (or a tap) while it is interactable.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
            Flip();
    }

    /// <summary>Flips the toggle when submit is pressed while it is selected.</summary>
    public virtual void OnSubmit(BaseEventData eventData) => Flip();

    /// <summary>A copied toggle starts with an event of its own, holding the same listeners.</summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        OnValueChanged = new();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : UIBehaviour
{
    readonly List<Toggle> m_Toggles = [];

    /// <summary>Whether the last toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group that are enabled now.</summary>
    public IReadOnlyList<Toggle> Toggles => m_Toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!m_Toggles.Contains(t))
            m_Toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => m_Toggles.Remove(t);

    /// <summary>Turns every other toggle off.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in m_Toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.IsOn)
                continue;
            bool allow = AllowSwitchOff;
            AllowSwitchOff = true;
            if (sendCallback)
                t.IsOn = false;
            else
                t.SetOnQuietly(false);
            AllowSwitchOff = allow;
        }
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in m_Toggles)
            if (!ReferenceEquals(t, except) && t.IsOn)
                return true;
        return false;
    }

    /// <summary>Whether any toggle of the group is on.</summary>
    public bool AnyTogglesOn() => AnyOtherOn(null!);

    /// <summary>The toggle that is on, if any.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        foreach (var t in m_Toggles)
            if (t.IsOn)
                return t;
        return null;
    }

    /// <summary>
    /// Turns every toggle of the group off, calling their events unless <paramref name="sendCallback"/> is false.
    /// </summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        foreach (var t in m_Toggles.ToArray())
        {
            if (sendCallback)
                t.IsOn = false;
            else
                t.SetOnQuietly(false);
        }
        AllowSwitchOff = allow;
    }
}
