using System.Numerics;
using System.Text.Json;
using Kestrune.Platform.Content.Imaging;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Content;

/// <summary>Builds the natural object of one index record from its entry's bytes.</summary>
internal static class AssetDecoder
{
    public static object Decode(Bundle bundle, BundleAssetRecord record)
    {
        return record.Type switch
        {
            AssetKind.Text or AssetKind.Bytes => new TextAsset(record.Name, bundle.ReadEntry(record.Entry)),
            AssetKind.Texture => DecodeTexture(bundle, record),
            AssetKind.Sprite => DecodeSprite(bundle, record),
            AssetKind.Audio => AudioClip.FromBytes(record.Name, bundle.ReadEntry(record.Entry)),
            AssetKind.Data => DecodeData(bundle, record),
            AssetKind.Template => Template.Parse(record.Name, bundle.ReadEntry(record.Entry)),
            AssetKind.Material => DecodeMaterial(bundle, record),
            AssetKind.Shader => DecodeShader(bundle, record),
            AssetKind.Animation => AnimationClipReader.Read(record.Name, bundle.ReadEntry(record.Entry), r => LoadReferenced<Sprite>(bundle, record, r)),
            AssetKind.Animator => AnimatorControllerReader.Read(record.Name, bundle.ReadEntry(record.Entry), r => LoadReferenced<AnimationClip>(bundle, record, r)),
            AssetKind.Mixer => DecodeMixer(bundle, record),
            AssetKind.Font => Font.FromTrueType(record.Name, bundle.ReadEntry(record.Entry)),
            AssetKind.Skeleton => Skeletal.SkeletonReader.Read(record.Name, bundle.ReadEntry(record.Entry), t => bundle.LoadAsset<Texture2D>(t)),
            AssetKind.BehaviorTree => BehaviourTrees.ExternalBehaviorTree.Parse(record.Name, new TextAsset(record.Name, bundle.ReadEntry(record.Entry)).Text),
            AssetKind.Manifest => new BundleManifest(BundleIndexReader.ReadManifest(bundle.ReadEntry(record.Entry)).Bundles),
            _ => throw new InvalidDataException($"Unknown asset kind '{record.Type}'."),
        };
    }

    private static Texture2D DecodeTexture(Bundle bundle, BundleAssetRecord record)
    {
        var image = PngDecoder.Decode(bundle.ReadEntry(record.Entry));
        var texture = new Texture2D(image.Width, image.Height, image.Pixels, record.Name);
        if (record.Filter is { } filter) texture.Filter = Enum.Parse<FilterMode>(filter, ignoreCase: true);
        if (record.Wrap is { } wrap) texture.WrapMode = Enum.Parse<TextureWrapMode>(wrap, ignoreCase: true);
        return texture;
    }

    private static Sprite DecodeSprite(Bundle bundle, BundleAssetRecord record)
    {
        var texturePath = record.Texture ?? record.Path;
        var texture = bundle.LoadAsset<Texture2D>(texturePath)
            ?? throw new InvalidDataException($"The sprite '{record.Name}' names the texture '{texturePath}', which the bundle cannot load.");
        var rect = record.Rect is { Length: 4 } r ? new Rect(r[0], r[1], r[2], r[3]) : new Rect(0, 0, texture.Width, texture.Height);
        if (rect.X < 0 || rect.Y < 0 || rect.Width <= 0 || rect.Height <= 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new InvalidDataException($"The sprite '{record.Name}' has the rect {rect} outside its {texture.Width}x{texture.Height} texture.");
        var pivot = record.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        var border = record.Border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
        return new Sprite(texture, rect, pivot, record.PixelsPerUnit ?? 100f, border, record.Name);
    }

    private static DataObject DecodeData(Bundle bundle, BundleAssetRecord record)
    {
        using var document = ContentJson.Parse(bundle.ReadEntry(record.Entry));
        var root = document.RootElement;
        var type = root.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : record.DataType ?? "";
        var fields = root.TryGetProperty("fields", out var f) ? f : JsonDocument.Parse("{}").RootElement;
        return new DataObject(record.Name, type, fields);
    }

    private static Material DecodeMaterial(Bundle bundle, BundleAssetRecord record)
    {
        var dto = ContentJson.Deserialize<MaterialJson>(bundle.ReadEntry(record.Entry), $"The material '{record.Name}'");
        return new Material
        {
            Name = record.Name,
            Shader = dto.Shader ?? "",
            Floats = dto.Floats ?? [],
            Vectors = (dto.Vectors ?? []).ToDictionary(kv => kv.Key, kv => ToVector4(kv.Value)),
            Textures = dto.Textures ?? [],
        };
    }

    private static Shader DecodeShader(Bundle bundle, BundleAssetRecord record)
    {
        var dto = ContentJson.Deserialize<ShaderJson>(bundle.ReadEntry(record.Entry), $"The shader '{record.Name}'");
        return new Shader
        {
            Name = string.IsNullOrEmpty(dto.Name) ? record.Name : dto.Name,
            Passes = (dto.Passes ?? []).Select(p => new ShaderPass(p.Name ?? "", p.Vertex ?? "", p.Fragment ?? "")).ToArray(),
            IsSupported = dto.Supported ?? true,
        };
    }

    private static AudioMixer DecodeMixer(Bundle bundle, BundleAssetRecord record)
    {
        var dto = ContentJson.Deserialize<MixerJson>(bundle.ReadEntry(record.Entry), $"The mixer '{record.Name}'");
        return new AudioMixer
        {
            Name = record.Name,
            Groups = (dto.Groups ?? []).Select(g => new AudioMixerGroup(g.Name ?? "", g.Parent ?? "", g.Volume)).ToArray(),
        };
    }

    /// <summary>An asset another one names: from this bundle, or from a loaded one (a dependency loads first); a miss is logged and left empty.</summary>
    private static T? LoadReferenced<T>(Bundle bundle, BundleAssetRecord record, AssetReference reference) where T : class
    {
        var source = string.Equals(reference.Bundle, bundle.Name, StringComparison.OrdinalIgnoreCase) ? bundle : Bundle.GetLoaded(reference.Bundle ?? "");
        var asset = source?.LoadAsset<T>(reference.Asset ?? "");
        if (asset is null)
            EngineLog.Warning($"'{record.Path}' of the bundle '{bundle.FullName}' names '{reference}', which {(source is null ? "is in a bundle that is not loaded" : "that bundle cannot load")}; it stays empty.");
        return asset;
    }

    private static Vector4 ToVector4(float[] v) => new(
        v.Length > 0 ? v[0] : 0f, v.Length > 1 ? v[1] : 0f, v.Length > 2 ? v[2] : 0f, v.Length > 3 ? v[3] : 1f);

    internal sealed record MaterialJson(string? Shader, Dictionary<string, float>? Floats, Dictionary<string, float[]>? Vectors, Dictionary<string, AssetReference>? Textures);

    internal sealed record ShaderJson(string? Name, List<PassJson>? Passes, bool? Supported);

    internal sealed record PassJson(string? Name, string? Vertex, string? Fragment);

    internal sealed record MixerJson(List<GroupJson>? Groups);

    internal sealed record GroupJson(string? Name, string? Parent, float Volume);
}
