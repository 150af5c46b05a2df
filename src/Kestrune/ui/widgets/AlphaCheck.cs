using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>
/// Marks an image whose transparent pixels let the pointer through, with its own threshold. When no
/// alpha raycaster runs yet, it puts one in selective mode on the first active canvas.
/// </summary>
public sealed class AlphaCheck : Behaviour
{
    public float AlphaThreshold = 0.9f;
    public bool IncludeMaterialAlpha;

    protected override void OnEnable()
    {
        Canvas? firstCanvas = null;
        foreach (var obj in Engine.Current.Scenes.AllObjects())
        {
            if (!obj.ActiveInHierarchy) continue;
            foreach (var raycaster in obj.GetComponents<AlphaRaycaster>())
                if (raycaster.IsActiveAndEnabled) return;
            firstCanvas ??= obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true } canvas ? canvas : null;
        }
        if (firstCanvas is null) return;
        firstCanvas.SceneObject.AddComponent<AlphaRaycaster>().SelectiveMode = true;
    }
}
