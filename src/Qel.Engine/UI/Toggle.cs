namespace Qel.Engine.UI;

/// <summary>
/// An on/off control: a click flips it; its <see cref="graphic"/> (the check mark) is switched on while it is on.
/// Setting <see cref="isOn"/> raises onValueChanged when it changes. In a group, turning one on turns the others off.
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler
{
    private bool on = true;
    private ToggleGroup? toggleGroup;

    public UiEvent<bool> onValueChanged { get; private set; } = new();
    public Graphic? graphic { get; set; }
    public Graphic? targetGraphic { get; set; }
    public bool interactable { get; set; } = true;

    public bool isOn { get => on; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => toggleGroup;
        set
        {
            toggleGroup?.Unregister(this);
            toggleGroup = value;
            value?.Register(this);
            if (value != null && on) value.NotifyOn(this, true);
        }
    }

    protected internal override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ShowState();
    }

    protected override void OnCloned(Component copy)
    {
        var t = (Toggle)copy;
        t.onValueChanged = onValueChanged.Copy();
        t.toggleGroup = null;
        if (toggleGroup != null) t.group = toggleGroup;
    }

    protected internal override void OnDestroy() => toggleGroup?.Unregister(this);

    public void OnPointerClick(PointerEvent e)
    {
        if (e.Button != 0 || !Selectables.Allowed(this, interactable)) return;
        isOn = !on;
    }

    private void Set(bool value, bool notify)
    {
        if (value == on) return;
        // A group that must keep one toggle on refuses to switch off the one that is on.
        if (!value && toggleGroup != null && !toggleGroup.allowSwitchOff && toggleGroup.OnlyOn(this)) return;
        on = value;
        ShowState();
        if (value && toggleGroup != null) toggleGroup.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    internal void ForceOff(bool notify)
    {
        if (!on) return;
        on = false;
        ShowState();
        if (notify) onValueChanged.Invoke(false);
    }

    private void ShowState()
    {
        if (graphic != null) graphic.enabled = on;
    }
}

/// <summary>Toggles of which at most one is on (exactly one unless switching off is allowed).</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> toggles = new();

    public bool allowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool OnlyOn(Toggle t) => toggles.All(o => o == t || !o.isOn);

    internal void NotifyOn(Toggle t, bool notify)
    {
        foreach (var other in toggles.ToArray()) if (other != t) other.ForceOff(notify);
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var t in toggles.ToArray()) t.ForceOff(sendCallback);
    }

    protected override void OnCloned(Component copy) => ((ToggleGroup)copy).toggles = new();
}
