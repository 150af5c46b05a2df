using System.Text.Json;
using Kestrune.Platform.Content;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Skeletal;

/// <summary>
/// Reads our skeleton files (JSON): atlas pages naming textures, regions, bones (parents before children),
/// slots in draw order, skins of region attachments, and animations with bone and slot timelines. Every fault
/// names the skeleton and what is wrong, as a <see cref="ContentFormatException"/>. See docs/content.md.
/// </summary>
public static class SkeletonReader
{
    private const int MaxItems = 4096;

    public static SkeletonData Read(string name, byte[] json, Func<string, Texture2D?> texture)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(texture);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 32 });
            return Read(name, document.RootElement, texture);
        }
        catch (JsonException e)
        {
            throw new ContentFormatException($"The skeleton '{name}' is not valid JSON: {e.Message}");
        }
        catch (Exception e) when (e is not ContentFormatException and (InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException))
        {
            throw new ContentFormatException($"The skeleton '{name}' is malformed: {e.Message}");
        }
    }

    private static SkeletonData Read(string name, JsonElement root, Func<string, Texture2D?> texture)
    {
        var pages = Array(name, root, "pages").Select(p =>
        {
            var file = p.GetString()!;
            return new AtlasPage(file, texture(file) ?? throw new ContentFormatException($"The skeleton '{name}' names the texture '{file}', which cannot be loaded.", Quoted(file)));
        }).ToList();
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        if (root.TryGetProperty("regions", out var regionList))
            foreach (var r in regionList.EnumerateObject())
            {
                var page = r.Value.TryGetProperty("page", out var pi) ? pi.GetInt32() : 0;
                if ((uint)page >= (uint)pages.Count) throw new ContentFormatException($"The skeleton '{name}' puts the region '{r.Name}' on the missing page {page}.", Quoted(r.Name));
                var rect = r.Value.GetProperty("rect").EnumerateArray().Select(Number).ToArray();
                var tex = pages[page].Texture;
                if (rect.Length != 4 || rect[0] < 0 || rect[1] < 0 || rect[2] <= 0 || rect[3] <= 0 || rect[0] + rect[2] > tex.Width || rect[1] + rect[3] > tex.Height)
                    throw new ContentFormatException($"The skeleton '{name}' has the region '{r.Name}' outside its {tex.Width}x{tex.Height} page.", Quoted(r.Name));
                regions[r.Name] = new AtlasRegion(r.Name, pages[page], new Rect(rect[0], rect[1], rect[2], rect[3]));
            }
        var bones = new List<BoneData>();
        foreach (var b in Array(name, root, "bones"))
        {
            var boneName = b.GetProperty("name").GetString()!;
            var parent = b.TryGetProperty("parent", out var p) ? bones.FindIndex(x => x.Name == p.GetString()) : -1;
            if (b.TryGetProperty("parent", out _) && parent < 0)
                throw new ContentFormatException($"The skeleton '{name}' gives the bone '{boneName}' a parent that is not listed before it.", Quoted(p.GetString()));
            bones.Add(new BoneData(boneName, parent, Float(b, "x", 0), Float(b, "y", 0), Float(b, "rotation", 0), Float(b, "scaleX", 1), Float(b, "scaleY", 1)));
        }
        if (bones.Count == 0) throw new ContentFormatException($"The skeleton '{name}' has no bones.");
        var slots = new List<SlotData>();
        foreach (var s in Array(name, root, "slots"))
        {
            var boneName = s.GetProperty("bone").GetString();
            var bone = bones.FindIndex(x => x.Name == boneName);
            if (bone < 0) throw new ContentFormatException($"The skeleton '{name}' puts a slot on the unknown bone '{boneName}'.", Quoted(boneName));
            slots.Add(new SlotData(s.GetProperty("name").GetString()!, bone, s.TryGetProperty("attachment", out var a) ? a.GetString() : null));
        }
        var skins = new List<Skin>();
        if (root.TryGetProperty("skins", out var skinList))
            foreach (var skinEntry in skinList.EnumerateObject())
            {
                var skin = new Skin(skinEntry.Name);
                foreach (var slotEntry in skinEntry.Value.EnumerateObject())
                {
                    var slot = slots.FindIndex(x => x.Name == slotEntry.Name);
                    if (slot < 0) throw new ContentFormatException($"The skin '{skinEntry.Name}' of '{name}' names the unknown slot '{slotEntry.Name}'.", Quoted(slotEntry.Name));
                    foreach (var a in slotEntry.Value.EnumerateObject())
                    {
                        var regionName = a.Value.TryGetProperty("region", out var rn) ? rn.GetString()! : a.Name;
                        if (!regions.TryGetValue(regionName, out var region))
                            throw new ContentFormatException($"The skin '{skinEntry.Name}' of '{name}' shows the unknown region '{regionName}'.", Quoted(regionName));
                        skin.SetAttachment(slot, a.Name, new RegionAttachment(a.Name)
                        {
                            Region = region,
                            X = Float(a.Value, "x", 0),
                            Y = Float(a.Value, "y", 0),
                            Rotation = Float(a.Value, "rotation", 0),
                            ScaleX = Float(a.Value, "scaleX", 1),
                            ScaleY = Float(a.Value, "scaleY", 1),
                            Width = Float(a.Value, "width", 1),
                            Height = Float(a.Value, "height", 1),
                        });
                    }
                }
                skins.Add(skin);
            }
        var animations = new List<SkeletalAnimation>();
        if (root.TryGetProperty("animations", out var animationList))
            foreach (var an in animationList.EnumerateObject())
                animations.Add(ReadAnimation(name, an, bones, slots));
        return new SkeletonData { Name = name, Bones = bones, Slots = slots, Skins = skins, Animations = animations, AtlasPages = pages };
    }

    private static SkeletalAnimation ReadAnimation(string name, JsonProperty animation, List<BoneData> bones, List<SlotData> slots)
    {
        var timelines = new List<Timeline>();
        var duration = 0f;
        if (animation.Value.TryGetProperty("bones", out var boneList))
            foreach (var b in boneList.EnumerateObject())
            {
                var bone = bones.FindIndex(x => x.Name == b.Name);
                if (bone < 0) throw new ContentFormatException($"The animation '{animation.Name}' of '{name}' moves the unknown bone '{b.Name}'.", Quoted(b.Name));
                foreach (var t in b.Value.EnumerateObject())
                {
                    var property = t.Name switch
                    {
                        "rotate" => BoneProperty.Rotate,
                        "translate" => BoneProperty.Translate,
                        "scale" => BoneProperty.Scale,
                        _ => throw new ContentFormatException($"The animation '{animation.Name}' of '{name}' has the unknown bone timeline '{t.Name}'.", Quoted(t.Name)),
                    };
                    var keys = Keys(name, t.Value).Select(k => k.EnumerateArray().Select(Number).ToArray()).ToList();
                    var width = property == BoneProperty.Rotate ? 2 : 3;
                    if (keys.Count == 0 || keys.Any(k => k.Length != width))
                        throw new ContentFormatException($"The '{t.Name}' keys of '{b.Name}' in '{animation.Name}' of '{name}' need {width} numbers each.", Quoted(animation.Name));
                    var times = keys.Select(k => k[0]).ToArray();
                    timelines.Add(new BoneTimeline(bone, property, times, keys.Select(k => k[1]).ToArray(), width == 3 ? keys.Select(k => k[2]).ToArray() : null));
                    duration = Math.Max(duration, times[^1]);
                }
            }
        if (animation.Value.TryGetProperty("slots", out var slotList))
            foreach (var s in slotList.EnumerateObject())
            {
                var slot = slots.FindIndex(x => x.Name == s.Name);
                if (slot < 0) throw new ContentFormatException($"The animation '{animation.Name}' of '{name}' names the unknown slot '{s.Name}'.", Quoted(s.Name));
                var keys = Keys(name, s.Value.GetProperty("attachment")).ToList();
                if (keys.Count == 0) continue;
                if (keys.Any(k => k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2))
                    throw new ContentFormatException($"The attachment keys of '{s.Name}' in '{animation.Name}' of '{name}' need a time and a key name each.", Quoted(animation.Name));
                var times = keys.Select(k => Number(k[0])).ToArray();
                for (var i = 1; i < times.Length; i++)
                    if (times[i] < times[i - 1])
                        throw new ContentFormatException($"The attachment keys of '{s.Name}' in '{animation.Name}' of '{name}' go back in time.", Quoted(animation.Name));
                timelines.Add(new AttachmentTimeline(slot, times, keys.Select(k => k[1].ValueKind == JsonValueKind.Null ? null : k[1].GetString()).ToArray()));
                duration = Math.Max(duration, times[^1]);
            }
        if (animation.Value.TryGetProperty("duration", out var d)) duration = Number(d);
        return new SkeletalAnimation(animation.Name, duration, timelines);
    }

    private static IEnumerable<JsonElement> Keys(string name, JsonElement list)
    {
        var count = 0;
        foreach (var k in list.EnumerateArray())
        {
            if (++count > MaxItems) throw new ContentFormatException($"A timeline of the skeleton '{name}' has more than {MaxItems} keys.");
            yield return k;
        }
    }

    private static IEnumerable<JsonElement> Array(string name, JsonElement root, string property)
    {
        if (!root.TryGetProperty(property, out var list)) return [];
        var items = list.EnumerateArray().ToList();
        if (items.Count > MaxItems) throw new ContentFormatException($"The skeleton '{name}' lists more than {MaxItems} {property}.", Quoted(property));
        return items;
    }

    // The builder reports a fault at the first line holding this text.
    private static string Quoted(string? text) => "\"" + text + "\"";

    private static float Float(JsonElement e, string property, float fallback) =>
        e.TryGetProperty(property, out var v) ? Number(v, property) : fallback;

    // JSON has no NaN, but a number past the float range reads as an infinity, which would pose bones at NaN.
    private static float Number(JsonElement v) => Number(v, v.GetRawText());

    private static float Number(JsonElement v, string what)
    {
        var f = v.GetSingle();
        return float.IsFinite(f) ? f : throw new FormatException($"'{what}' is not a finite number.");
    }
}
