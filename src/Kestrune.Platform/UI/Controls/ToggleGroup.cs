using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.UI.Controls;

/// <summary>
/// Keeps at most one of its toggles on (exactly one, unless <see cref="AllowSwitchOff"/>). Toggles join
/// it while they are enabled, in the order they were enabled.
/// </summary>
public class ToggleGroup : UIComponent
{
    [SerializeField] private bool _allowSwitchOff;

    private List<Toggle> _toggles = [];

    /// <summary>Whether the toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff
    {
        get => _allowSwitchOff;
        set => _allowSwitchOff = value;
    }

    /// <summary>The toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>Turns every other toggle of the group off, telling their listeners unless <paramref name="sendCallback"/> is false.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ValidateToggleIsInGroup(toggle);
        // Walked over a copy: a listener may add or remove toggles of this group.
        foreach (var other in _toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle)) continue;
            if (sendCallback) other.IsOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }

    public void RegisterToggle(Toggle toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.IsOn);

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(static t => t.IsOn);

    /// <summary>Turns every toggle off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allowed = _allowSwitchOff;
        _allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) t.IsOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            _allowSwitchOff = allowed;
        }
    }

    /// <summary>
    /// Makes the state valid: with switch-off not allowed and none on, the first toggle turns on; with
    /// more than one on, the first of them stays on.
    /// </summary>
    public void EnsureValidState()
    {
        if (!_allowSwitchOff && !AnyTogglesOn() && _toggles.Count != 0)
        {
            _toggles[0].IsOn = true;
            NotifyToggleOn(_toggles[0]);
        }
        if (ActiveToggles().Skip(1).Any() && GetFirstActiveToggle() is { } first) NotifyToggleOn(first);
    }

    protected internal override void Start() => EnsureValidState();

    private void ValidateToggleIsInGroup(Toggle toggle)
    {
        if (toggle is null || !_toggles.Contains(toggle))
            throw new ArgumentException($"Toggle {toggle?.Name ?? "null"} is not part of ToggleGroup {Name}.", nameof(toggle));
    }

    private protected override void OnRunningChanged(bool running)
    {
        if (running && HasStarted) EnsureValidState();
    }

    // A copy made by instantiation starts with its own events and state: listeners added at run time
    // belong to the original, as do its caches and delegates bound to it.
    private protected override void ResetEngineState()
    {
        base.ResetEngineState();
        _toggles = [];
    }
}
