using System.Text.Json.Serialization;

namespace Kestrune.Platform.Content;

/// <summary>
/// Serialisation code generated at build time for the documents every boot reads: without it the first read
/// of each type spends tens of milliseconds discovering its members by reflection and emitting accessors.
/// The naming and reading rules still come from <see cref="ContentJson.Options"/>.
/// </summary>
[JsonSerializable(typeof(BundleDocument))]
[JsonSerializable(typeof(ManifestDocument))]
[JsonSerializable(typeof(AssetDecoder.MaterialJson))]
[JsonSerializable(typeof(AssetDecoder.ShaderJson))]
[JsonSerializable(typeof(AssetDecoder.MixerJson))]
[JsonSerializable(typeof(AnimatorControllerReader.ControllerJson))]
[JsonSerializable(typeof(AnimationClipReader.ClipJson))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
