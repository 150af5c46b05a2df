namespace Kestrune.Platform.Content;

/// <summary>The kinds of asset a bundle index names, as written in "type".</summary>
public static class AssetKind
{
    public const string Text = "text";
    public const string Bytes = "bytes";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Audio = "audio";
    public const string Data = "data";
    public const string Template = "template";
    public const string Material = "material";
    public const string Shader = "shader";
    public const string Animation = "animation";
    public const string Animator = "animator";
    public const string Mixer = "mixer";
    public const string Font = "font";
    public const string Manifest = "manifest";
    public const string Skeleton = "skeleton";
    public const string BehaviorTree = "behaviortree";

    public static readonly IReadOnlySet<string> All = new HashSet<string>(StringComparer.Ordinal)
    {
        Text, Bytes, Texture, Sprite, Audio, Data, Template, Material, Shader, Animation, Animator, Mixer, Font, Manifest, Skeleton, BehaviorTree,
    };

    /// <summary>The class a kind loads as when nothing more specific is asked for.</summary>
    public static Type NaturalType(string kind) => kind switch
    {
        Text or Bytes => typeof(TextAsset),
        Texture => typeof(Rendering.Texture2D),
        Sprite => typeof(Rendering.Sprite),
        Audio => typeof(AudioClip),
        Data => typeof(DataObject),
        Template => typeof(Templates.Template),
        Material => typeof(Content.Material),
        Shader => typeof(Content.Shader),
        Animation => typeof(AnimationClip),
        Animator => typeof(AnimatorController),
        Mixer => typeof(AudioMixer),
        Font => typeof(Rendering.Font),
        Manifest => typeof(BundleManifest),
        Skeleton => typeof(Skeletal.SkeletonData),
        BehaviorTree => typeof(BehaviourTrees.ExternalBehaviorTree),
        _ => typeof(Asset),
    };
}
