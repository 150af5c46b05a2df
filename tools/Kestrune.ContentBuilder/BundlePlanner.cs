using System.Text.Json;
using Kestrune.ContentBuilder.Sproto;
using Kestrune.Platform.Content;
using Kestrune.Platform.Content.Imaging;
using Kestrune.Platform.Content.Templates;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.Skeletal;

namespace Kestrune.ContentBuilder;

/// <summary>Decides the assets of one bundle from its files: the kind of each file, its names, and what it refers to.</summary>
internal static class BundlePlanner
{
    /// <summary>The bundle folder's own settings file: <c>{"dependencies": [...]}</c>; not an asset.</summary>
    public const string SettingsFile = "_bundle.json";

    /// <summary>A PNG's settings live beside it as "name.png.json".</summary>
    public const string ImageSettingsSuffix = ".png.json";

    private static readonly HashSet<string> TextExtensions = new(StringComparer.OrdinalIgnoreCase) { ".txt", ".json", ".csv", ".xml", ".md", ".lua", ".ini", ".yaml", ".yml" };

    /// <summary>Adds an asset for every file; <paramref name="files"/> pairs each source with its path inside the bundle.</summary>
    public static void AddFiles(PlannedBundle bundle, IEnumerable<(SourceFile Source, string PathInBundle)> files, ErrorSink errors)
    {
        var list = files.OrderBy(f => f.PathInBundle, StringComparer.Ordinal).ToList();
        var imageSettings = list.Where(f => f.PathInBundle.EndsWith(ImageSettingsSuffix, StringComparison.OrdinalIgnoreCase))
            .ToDictionary(f => f.PathInBundle[..^".json".Length], f => f.Source, StringComparer.OrdinalIgnoreCase);
        foreach (var (source, path) in list)
        {
            bundle.Sources.Add(source);
            if (path.EndsWith(ImageSettingsSuffix, StringComparison.OrdinalIgnoreCase))
            {
                var image = path[..^".json".Length];
                if (!list.Any(f => string.Equals(f.PathInBundle, image, StringComparison.OrdinalIgnoreCase)))
                    errors.Add(source, $"image settings for '{AssetNames.FileName(image)}', which does not exist beside them");
                continue;
            }
            if (string.Equals(path, SettingsFile, StringComparison.OrdinalIgnoreCase))
            {
                ReadSettings(bundle, source, errors);
                continue;
            }
            AddFile(bundle, source, path, imageSettings.GetValueOrDefault(path), errors);
        }
        CheckAmbiguity(bundle, errors);
        CheckSkeletons(bundle, errors);
    }

    // A skeleton's regions are checked against its pages, so it is read once every image of its bundle is planned;
    // unread, a broken skeleton would build and only fail when the game loads it.
    private static void CheckSkeletons(PlannedBundle bundle, ErrorSink errors)
    {
        foreach (var skeleton in bundle.Assets.Where(a => a.Record.Type == AssetKind.Skeleton).ToList())
        {
            try
            {
                SkeletonReader.Read(skeleton.Record.Name, File.ReadAllBytes(skeleton.Source.FullPath), page => PageTexture(bundle, page));
            }
            catch (ContentFormatException e)
            {
                errors.AddNear(skeleton.Source, e.Message, e.OffendingText);
            }
        }
    }

    /// <summary>A blank texture of the size of the bundle's image named <paramref name="page"/>, as the game would load it.</summary>
    private static Texture2D? PageTexture(PlannedBundle bundle, string page)
    {
        var key = AssetNames.Normalize(page);
        var image = bundle.Assets.FirstOrDefault(a => a.Record.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            && AssetNames.Keys(a.Record, bundle.PathsOnly).Contains(key));
        if (image is null) return null;
        var (width, height) = PngDecoder.ReadSize(File.ReadAllBytes(image.Source.FullPath));
        return new Texture2D(width, height);
    }

    private static void AddFile(PlannedBundle bundle, SourceFile source, string path, SourceFile? settings, ErrorSink errors)
    {
        var name = AssetNames.ShortName(path);
        var entry = "assets/" + path;
        BundleAssetRecord Record(string type) => new() { Name = name, Path = path, Type = type, Entry = entry };
        var lower = path.ToLowerInvariant();
        try
        {
            if (lower.EndsWith(".png", StringComparison.Ordinal)) AddImage(bundle, source, path, name, entry, settings, errors);
            else if (lower.EndsWith(SprotoSchemaCompiler.SchemaExtension, StringComparison.Ordinal)) AddSchema(bundle, source, path);
            else if (lower.EndsWith(".wav", StringComparison.Ordinal) || lower.EndsWith(".ogg", StringComparison.Ordinal))
            {
                AudioClip.FromBytes(name, File.ReadAllBytes(source.FullPath));
                bundle.Assets.Add(new PlannedAsset(Record(AssetKind.Audio), source, true, lower.EndsWith(".wav", StringComparison.Ordinal), []));
            }
            else if (lower.EndsWith(".ttf", StringComparison.Ordinal) || lower.EndsWith(".otf", StringComparison.Ordinal))
            {
                Font.FromTrueType(name, File.ReadAllBytes(source.FullPath));
                bundle.Assets.Add(new PlannedAsset(Record(AssetKind.Font), source, true, true, []));
            }
            else if (lower.EndsWith(".template.json", StringComparison.Ordinal))
            {
                var template = Template.Parse(name, File.ReadAllBytes(source.FullPath));
                TemplateFieldCheck.Check(template, source, errors);
                BinderContentCheck.Check(template, source, errors);
                template.Destroy();
                bundle.Assets.Add(new PlannedAsset(Record(AssetKind.Template), source, true, true, template.AssetReferences));
            }
            else if (lower.EndsWith(".data.json", StringComparison.Ordinal))
            {
                var record = Record(AssetKind.Data);
                record.DataType = ReadDataType(source, errors);
                bundle.Assets.Add(new PlannedAsset(record, source, true, true, []));
            }
            else if (Kind(lower) is { } kind)
            {
                var references = new List<AssetReference>();
                var bytes = File.ReadAllBytes(source.FullPath);
                using (var document = ContentJson.Parse(bytes))
                    if (kind is AssetKind.Material or AssetKind.Animation or AssetKind.Animator) GatherReferences(document.RootElement, references);
                if (kind == AssetKind.Animation) AnimationClipCheck.Check(AnimationClipReader.Read(name, bytes, null), source, errors);
                if (kind == AssetKind.Animator) AnimatorControllerReader.Read(name, bytes, null);
                if (kind == AssetKind.BehaviorTree) Kestrune.Platform.BehaviourTrees.ExternalBehaviorTree.Parse(name, System.Text.Encoding.UTF8.GetString(bytes));
                bundle.Assets.Add(new PlannedAsset(Record(kind), source, true, true, references));
            }
            else
            {
                var isText = TextExtensions.Contains(Path.GetExtension(path));
                if (lower.EndsWith(".json", StringComparison.Ordinal))
                    using (ContentJson.Parse(File.ReadAllBytes(source.FullPath))) { }
                bundle.Assets.Add(new PlannedAsset(Record(isText ? AssetKind.Text : AssetKind.Bytes), source, true, true, []));
            }
        }
        catch (JsonException e)
        {
            errors.AddJson(source, e);
        }
        catch (TemplateFormatException e)
        {
            errors.AddNear(source, e.Message, e.OffendingText);
        }
        catch (ContentFormatException e)
        {
            errors.AddNear(source, e.Message, e.OffendingText);
        }
        catch (FormatException e)
        {
            errors.Add(source, e.Message);
        }
        catch (InvalidDataException e)
        {
            errors.Add(source, e.Message);
        }
        catch (SprotoSchemaException e)
        {
            errors.Add(source, SchemaMessage(e.Message, out var line), line);
        }
    }

    /// <summary>Schema text becomes its binary form "name.spb" (bytes), so the scripts need no schema parser.</summary>
    private static void AddSchema(PlannedBundle bundle, SourceFile source, string path)
    {
        var binaryPath = path[..^SprotoSchemaCompiler.SchemaExtension.Length] + SprotoSchemaCompiler.BinaryExtension;
        var binary = SprotoSchemaCompiler.Compile(File.ReadAllText(source.FullPath, System.Text.Encoding.UTF8), source.RelativePath);
        var record = new BundleAssetRecord { Name = AssetNames.ShortName(binaryPath), Path = binaryPath, Type = AssetKind.Bytes, Entry = "assets/" + binaryPath };
        bundle.Assets.Add(new PlannedAsset(record, source, true, true, [], binary));
    }

    // The compiler's messages read "source:line: text"; the error carries the line itself.
    private static string SchemaMessage(string message, out int line)
    {
        line = 0;
        var parts = message.Split(": ", 2);
        var colon = parts[0].LastIndexOf(':');
        if (parts.Length == 2 && colon > 0 && int.TryParse(parts[0][(colon + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out line))
            return "sproto schema: " + parts[1];
        return "sproto schema: " + message;
    }

    private static string? Kind(string lowerPath) =>
        lowerPath.EndsWith(".material.json", StringComparison.Ordinal) ? AssetKind.Material
        : lowerPath.EndsWith(".shader.json", StringComparison.Ordinal) ? AssetKind.Shader
        : lowerPath.EndsWith(".anim.json", StringComparison.Ordinal) ? AssetKind.Animation
        : lowerPath.EndsWith(".controller.json", StringComparison.Ordinal) ? AssetKind.Animator
        : lowerPath.EndsWith(".mixer.json", StringComparison.Ordinal) ? AssetKind.Mixer
        : lowerPath.EndsWith(".skeleton.json", StringComparison.Ordinal) ? AssetKind.Skeleton
        : lowerPath.EndsWith(".tree.json", StringComparison.Ordinal) ? AssetKind.BehaviorTree
        : null;

    private static void AddImage(PlannedBundle bundle, SourceFile source, string path, string name, string entry, SourceFile? settingsFile, ErrorSink errors)
    {
        var bytes = File.ReadAllBytes(source.FullPath);
        var (width, height) = PngDecoder.ReadSize(bytes);
        PngDecoder.Decode(bytes);
        var settings = new ImageSettings();
        SpriteSettings? single = null;
        if (settingsFile is not null)
        {
            // Every fault of the settings is reported at the settings file, the whole-image sprite's too.
            try
            {
                settings = ContentJson.Deserialize<ImageSettings>(File.ReadAllBytes(settingsFile.FullPath), settingsFile.RelativePath);
            }
            catch (JsonException e)
            {
                errors.AddJson(settingsFile, e);
                return;
            }
            catch (InvalidDataException e)
            {
                errors.Add(settingsFile, e.Message, 1, 1);
                return;
            }
            try
            {
                single = settings.Single;
            }
            catch (JsonException e)
            {
                // Read from inside the file: its own position would count from the "sprite" object.
                errors.AddNear(settingsFile, "bad sprite settings: " + e.Message.Split(" Path:")[0], "\"sprite\"");
                return;
            }
        }
        if (settings.Filter is { } f && !Enum.TryParse<Kestrune.Platform.Rendering.FilterMode>(f, true, out _))
            errors.AddNear(settingsFile!, $"unknown filter '{f}' (point or bilinear)", "\"filter\"");
        if (settings.Wrap is { } w && !Enum.TryParse<Kestrune.Platform.Rendering.TextureWrapMode>(w, true, out _))
            errors.AddNear(settingsFile!, $"unknown wrap '{w}' (clamp or repeat)", "\"wrap\"");
        bundle.Assets.Add(new PlannedAsset(
            new BundleAssetRecord { Name = name, Path = path, Type = AssetKind.Texture, Entry = entry, Filter = settings.Filter, Wrap = settings.Wrap },
            source, true, false, []));

        if (settings.Sprites is { Count: > 0 } slices)
        {
            foreach (var slice in slices)
            {
                if (slice is null)
                {
                    errors.AddNear(settingsFile!, "a sprite of the image is null; give each an object with a name and a rect", "\"sprites\"");
                    continue;
                }
                if (string.IsNullOrEmpty(slice.Name))
                {
                    errors.AddNear(settingsFile!, "a sprite of the image has no name", "\"sprites\"");
                    continue;
                }
                if (slice.Rect is not { Length: 4 } r || r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > width || r[1] + r[3] > height)
                {
                    errors.AddNear(settingsFile!, $"the sprite '{slice.Name}' needs a rect [x, y, width, height] inside the {width}x{height} image", slice.Name);
                    continue;
                }
                bundle.Assets.Add(new PlannedAsset(SpriteRecord(slice.Name, path + "/" + slice.Name, path, entry, slice), source, false, false, []));
            }
        }
        else if (settings.Sprite is not false)
        {
            bundle.Assets.Add(new PlannedAsset(SpriteRecord(name, path, path, entry, single ?? new SpriteSettings()), source, false, false, []));
        }
    }

    private static BundleAssetRecord SpriteRecord(string name, string path, string texture, string entry, SpriteSettings s) => new()
    {
        Name = name,
        Path = path,
        Type = AssetKind.Sprite,
        Entry = entry,
        Texture = texture,
        Rect = s.Rect,
        Pivot = s.Pivot,
        PixelsPerUnit = s.PixelsPerUnit,
        Border = s.Border,
    };

    private static string? ReadDataType(SourceFile source, ErrorSink errors)
    {
        using var document = ContentJson.Parse(File.ReadAllBytes(source.FullPath));
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String)
        {
            errors.Add(source, "a data asset must be an object with a \"type\" (the data class's name) and \"fields\"", 1, 1);
            return null;
        }
        if (root.TryGetProperty("fields", out var fields) && fields.ValueKind != JsonValueKind.Object)
            errors.AddNear(source, "the \"fields\" of a data asset must be an object", "\"fields\"");
        return type.GetString();
    }

    private static void ReadSettings(PlannedBundle bundle, SourceFile source, ErrorSink errors)
    {
        try
        {
            var settings = ContentJson.Deserialize<BundleSettings>(File.ReadAllBytes(source.FullPath), source.RelativePath);
            if (settings.Dependencies?.Any(d => d is null) == true)
                errors.AddNear(source, "a dependency of the bundle is null; name each by its bundle name", "\"dependencies\"");
            else bundle.DeclaredDependencies.AddRange(settings.Dependencies ?? []);
        }
        catch (JsonException e)
        {
            errors.AddJson(source, e);
        }
        catch (InvalidDataException e)
        {
            errors.Add(source, e.Message + " It must be an object such as {\"dependencies\": [\"base\"]}.", 1, 1);
        }
    }

    private static void GatherReferences(JsonElement json, List<AssetReference> references)
    {
        if (json.ValueKind == JsonValueKind.Object)
        {
            if (json.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String
                && json.TryGetProperty("asset", out var a) && a.ValueKind == JsonValueKind.String)
                references.Add(new AssetReference(b.GetString()!, a.GetString()!));
            foreach (var p in json.EnumerateObject()) GatherReferences(p.Value, references);
        }
        else if (json.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in json.EnumerateArray()) GatherReferences(item, references);
        }
    }

    // Two assets may share a name only when no request could mean both: a texture and its sprite, say.
    private static void CheckAmbiguity(PlannedBundle bundle, ErrorSink errors)
    {
        var seen = new Dictionary<(string Key, string Family), PlannedAsset>();
        foreach (var asset in bundle.Assets)
        {
            var family = asset.Record.Type == AssetKind.Bytes ? AssetKind.Text : asset.Record.Type;
            foreach (var key in AssetNames.Keys(asset.Record, bundle.PathsOnly))
            {
                if (seen.TryGetValue((key, family), out var first))
                {
                    if (ReferenceEquals(first, asset)) continue;
                    errors.Add(asset.Source, $"ambiguous asset name '{key}' in bundle '{bundle.FullName}': both '{first.Record.Path}' and '{asset.Record.Path}' answer to it; rename one");
                    break;
                }
                seen[(key, family)] = asset;
            }
        }
    }

    private sealed record BundleSettings(List<string>? Dependencies);

    private sealed class ImageSettings
    {
        public string? Filter { get; set; }

        public string? Wrap { get; set; }

        /// <summary>false: texture only; an object: the whole-image sprite's settings.</summary>
        [System.Text.Json.Serialization.JsonPropertyName("sprite")]
        public JsonElement? SpriteJson { get; set; }

        public List<SpriteSettings>? Sprites { get; set; }

        [System.Text.Json.Serialization.JsonIgnore]
        public bool? Sprite => SpriteJson is { ValueKind: JsonValueKind.False } ? false : null;

        [System.Text.Json.Serialization.JsonIgnore]
        public SpriteSettings? Single => SpriteJson is { ValueKind: JsonValueKind.Object } s ? s.Deserialize<SpriteSettings>(ContentJson.Options) : null;
    }

    private sealed class SpriteSettings
    {
        public string? Name { get; set; }

        public int[]? Rect { get; set; }

        public float[]? Pivot { get; set; }

        public float? PixelsPerUnit { get; set; }

        public float[]? Border { get; set; }
    }
}
