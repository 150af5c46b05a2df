using System.Numerics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>Sits at the far end of a stretched sprite; hidden with its parent, it stays hidden when the parent shows again.</summary>
public sealed class BulletEffectFollow : Behaviour
{
    public SpriteRenderer? sr;

    protected override void Update()
    {
        if (sr is null) return;
        Transform.LocalPosition = new Vector3(sr.DrawnSize.X, 0f, 0f);
    }

    protected override void OnDisable() => SceneObject.SetActive(false);
}
