using Framework.Service;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI.Controls;

namespace Framework;

/// <summary>
/// The debug overlay's root. It registers itself as the debug service's view when it starts, so the
/// scripts and the debug code runner can reach it; it lists the scene and reveals objects hidden from
/// the hierarchy, and keeps a few hooks for the scripts.
/// </summary>
public sealed class DebugView : Behaviour
{
    // Hidden in the hierarchy and in the inspector, and nothing else.
    private const HideFlags HiddenEverywhere = HideFlags.HideInHierarchy | HideFlags.HideInInspector;

    [SerializeField] internal Toggle? needRecordAction;

    /// <summary>Kept for the scripts' own use.</summary>
    public long clickTicks;

    protected override void Start() => SL.Debug.View = this;

    /// <summary>Logs the active objects of the loaded scenes and makes the hidden ones visible again.</summary>
    public void ShowSdk()
    {
        var found = Engine.Current.Scenes.AllObjects().Where(static o => o.ActiveInHierarchy).ToArray();
        Log.Debug("**** " + found + " : " + found.Length);
        for (var i = 0; i < found.Length; i++)
        {
            var obj = found[i];
            if (obj.HideFlags != HiddenEverywhere) continue;
            obj.HideFlags = HideFlags.None;
            Log.Debug("**** foundObject: " + obj + " : foundObject Name: " + obj.Name + " - Count: " + (i + 1));
        }
    }

    public void CheckTimeOut()
    {
    }

    public void AutoToggle(SceneObject obj)
    {
    }

    public void AutoClick(SceneObject obj)
    {
    }

    public bool NeedRecordAction() => needRecordAction is { IsAlive: true, IsOn: true };
}
