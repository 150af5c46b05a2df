using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>Turns the toggles under a toggle group into one tab-change event: the index turned on, or -1 when a toggle turns off.</summary>
public sealed class UITabGroup : UIBehaviour
{
    [SerializeField] internal ToggleGroup? _tabGroup;

    public event Action<int>? OnTabChanged;

    protected override void Awake()
    {
        var toggles = Toggles();
        for (var i = 0; i < toggles.Length; i++)
        {
            var index = i;
            toggles[i].OnValueChanged.AddListener(on => Raise(on ? index : -1));
        }
    }

    protected override void Start()
    {
        var toggles = Toggles();
        for (var i = 0; i < toggles.Length; i++) Raise(toggles[i].IsOn ? i : -1);
    }

    private Toggle[] Toggles() => _tabGroup is { IsAlive: true } group ? group.GetComponentsInChildren<Toggle>() : [];

    // Each listener on its own: one that fails is logged and the others, the page switch among them, still run.
    private void Raise(int index)
    {
        if (OnTabChanged is not { } handlers) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action<int>)handler)(index); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }
}
