namespace Framework;

/// <summary>
/// The bundles, templates and assets the host loads by name, in one place. The content they hold is
/// data; these names and what each must carry are what the host relies on.
/// </summary>
public static class ShippedAssets
{
    /// <summary>The manifest bundle and its asset: names, dependencies, version hashes.</summary>
    public const string ManifestBundle = "AssetBundles";
    public const string ManifestAsset = "AssetBundleManifest";

    /// <summary>The asset-name map; bundle and asset share the name.</summary>
    public const string NameMap = "datakey_assetbundle_pair";

    public const string CoreBundle = "core";

    /// <summary>In "core": holds the global clocks of <see cref="Clocks"/>.</summary>
    public const string TimeKeeper = "time_keeper";

    /// <summary>In "core": the camera with its follow controller, zoom pulses and slow motion.</summary>
    public const string Camera = "camera";

    /// <summary>In "core": a mixer with the groups of <see cref="MixerGroups"/>.</summary>
    public const string MainAudioMixer = "core/audio/MainAudioMixer";

    public const string ModelsBundle = "models";

    /// <summary>In "models": carries the witch-time overlay.</summary>
    public const string MagicTimeEffect = "MagicTimeEffect";

    /// <summary>The UI bundle, which also holds the root UI under the same name, and the UI sprites.</summary>
    public const string UIBundle = "ui";
    public const string UIRoot = "ui";

    public const string UINoPackBundle = "ui_nopack";

    /// <summary>In "ui_nopack": the placeholder sprite.</summary>
    public const string SpritePlaceholder = "ui_common_null";

    /// <summary>The bundle of sound clips named without a bundle.</summary>
    public const string AudioBaseBundle = "audio_base";

    public const string DbBundle = "db";

    /// <summary>In "db": the banned-word data.</summary>
    public const string SensitiveWords = "sensitive-words";

    public const string ShadersBundle = "shaders_shader";
    public const string MobileBloomShader = "MobileBloom";
    public const string ObjectBloomStrengthShader = "ObjectBloomStrength";

    /// <summary>Weapon sprites and their clip variants.</summary>
    public const string PlayerBundle = "player";

    /// <summary>The list of Lua bundles, relative to the data folder or the packaged content.</summary>
    public const string LuaFileList = "lua/Files.txt";

    /// <summary>The folder of templates in the built-in resources.</summary>
    public const string ResourcesTemplateFolder = "prefabs/";

    /// <summary>The clocks of the "time_keeper" template.</summary>
    public static readonly IReadOnlyList<string> Clocks = ["Root", "Interface", "Player", "Enemy", "Sandbox"];

    /// <summary>The groups of the main audio mixer.</summary>
    public static readonly IReadOnlyList<string> MixerGroups = ["Music", "Sound", "UISound"];

    /// <summary>The containers of the root UI, one per layer above None.</summary>
    public static readonly IReadOnlyList<string> UILayers = ["Normal", "Dialog", "Debug"];
}
