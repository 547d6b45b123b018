namespace Vellacord.Platform;

/// <summary>
/// An on/off switch, or a tab when it belongs to a <see cref="ToggleGroup"/>. A click flips it;
/// <see cref="onValueChanged"/> hears only real changes.
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    public readonly UIEvent<bool> onValueChanged = new();

    /// <summary>Shown while the toggle is on (a check mark, a tab's highlight).</summary>
    public Image? graphic
    {
        get => graphicValue;
        set
        {
            graphicValue = value;
            ShowGraphic();
        }
    }

    public bool interactable = true;

    bool on;
    ToggleGroup? groupValue;
    Image? graphicValue;

    public bool isOn
    {
        get => on;
        set => Set(value, notify: true);
    }

    /// <summary>Joining a group while on turns the group's other toggles off.</summary>
    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            if (groupValue == value) return;
            groupValue?.Unregister(this);
            groupValue = value;
            if (value is null) return;
            value.Register(this);
            if (on) value.TurnOthersOff(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEvent e)
    {
        if (interactable) isOn = !on;
    }

    protected internal override void OnDestroy() => groupValue?.Unregister(this);

    void Set(bool value, bool notify)
    {
        if (value == on) return;
        // The last toggle on in a group that must keep one on stays on.
        if (!value && groupValue is { allowSwitchOff: false } g && !g.AnyOtherOn(this)) return;
        on = value;
        ShowGraphic();
        if (on) groupValue?.TurnOthersOff(this, notify);
        if (notify) onValueChanged.Invoke(on);
    }

    internal void ForceOff(bool notify)
    {
        if (!on) return;
        on = false;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(false);
    }

    void ShowGraphic()
    {
        if (graphicValue is not null) graphicValue.enabled = on;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> clear, the one on cannot be clicked off.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    public bool allowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;

    public Toggle? ActiveToggle => toggles.FirstOrDefault(t => t.isOn);

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);

    /// <summary>Turns every toggle off, even when switching off is not allowed (clearing a tab bar before rebuilding it).</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (var t in toggles.ToArray()) t.ForceOff(notify);
    }

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool AnyOtherOn(Toggle t) => toggles.Any(o => o != t && o.isOn);

    internal void TurnOthersOff(Toggle keep, bool notify)
    {
        foreach (var t in toggles.ToArray())
        {
            if (t != keep) t.ForceOff(notify);
        }
    }
}
