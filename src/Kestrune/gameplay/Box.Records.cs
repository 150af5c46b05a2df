using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework;

public partial class Box
{
#pragma warning disable IDE1006, CA1707, CA1819 // template records: the scripts read these fields by these names
    /// <summary>How the box looks in one state.</summary>
    public sealed class BoxStatePerform
    {
        public int State;
        public string[] AnimatorBool = [];
        public SpriteWithGO[] Sprites = [];
        public GoWithActive[] GO = [];
        public EffectWithSlot[] Effect = [];
    }

    public sealed class SpriteWithGO
    {
        public SpriteRenderer? renderer;
        public Sprite? sp;
    }

    public sealed class GoWithActive
    {
        public SceneObject? go;
        public bool active;
    }

    public sealed class EffectWithSlot
    {
        public Transform? slot;
        public string effectTemplateKey = "";
    }
#pragma warning restore IDE1006, CA1707, CA1819
}
