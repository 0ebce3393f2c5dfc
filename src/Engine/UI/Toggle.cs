/*
 * Flips on/off widgets and keeps those sharing a group exclusive. A tap or a write to isOn goes
 * through Set, which may refuse, then stores the state, has the group turn the others off, updates
 * the mark and tells listeners. The group only knows toggles registered through the group
 * property.
 */
namespace Seekwood.Engine;

/// <summary>An on/off switch: a tap flips <see cref="isOn"/>; <see cref="graphic"/> (the check mark) shows while on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? graphic;
    public readonly UIEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => _group;
        // Joining while on turns off the new group's other toggles.
        set { _group?.Unregister(this); _group = value; _group?.Register(this); if (_isOn) _group?.NotifyOn(this); }
    }

    /// <summary>
    /// Silent for this toggle only: others the group turns off still call their listeners.
    /// </summary>
    public void SetIsOnWithoutNotify(bool a_value) => Set(a_value, false);

    private void Set(bool a_value, bool a_notify)
    {
        if (_isOn == a_value) { ShowGraphic(); return; }
        // the last one on in a group that must keep one on stays on
        if (!a_value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this)) return;
        // Stored before the group is told: with A on and B tapped, A's listeners hear false while
        // B already reads on, then B's hear true.
        _isOn = a_value;
        if (_isOn) _group?.NotifyOn(this);
        ShowGraphic();
        if (a_notify) onValueChanged.Invoke(_isOn);
    }

    internal void SetOffByGroup()
    {
        _isOn = false;
        ShowGraphic();
        onValueChanged.Invoke(false);
    }

    private void ShowGraphic()
    {
        if (graphic != null) graphic.visible = _isOn;
    }

    protected override void OnEnable() { base.OnEnable(); ShowGraphic(); }

    public void OnPointerClick(PointerEventData a_event)
    {
        if (!IsInteractable()) return;
        isOn = !_isOn;
    }

    protected override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>At most one of its toggles is on (exactly one unless <see cref="allowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    public bool allowSwitchOff;

    internal void Register(Toggle a_t) { if (!_toggles.Contains(a_t)) _toggles.Add(a_t); }
    internal void Unregister(Toggle a_t) => _toggles.Remove(a_t);

    internal void NotifyOn(Toggle a_on)
    {
        // Loops over a copy, since listeners run inside the loop and may change the group's list.
        foreach (var t in _toggles.ToArray())
            if (t != a_on && t.isOn) t.SetOffByGroup();
    }

    internal bool IsOnlyOn(Toggle a_t) => a_t.isOn && _toggles.All(t => t == a_t || !t.isOn);

    public bool AnyTogglesOn() => _toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
}
