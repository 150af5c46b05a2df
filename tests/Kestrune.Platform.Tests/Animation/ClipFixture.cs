using System.Text;
using Kestrune.Platform.Content;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Tests.Animation;

internal static class ClipFixture
{
    public static AnimationClip Clip(string name, string json, params Sprite[] sprites) =>
        AnimationClipReader.Read(name, Encoding.UTF8.GetBytes(json), r => sprites.FirstOrDefault(s => s.Name == r.Asset));

    public static AnimatorController Controller(string json, params AnimationClip[] clips) =>
        AnimatorControllerReader.Read("controller", Encoding.UTF8.GetBytes(json), r => clips.FirstOrDefault(c => c.Name == r.Asset));

    public static Sprite Sprite(string name) => new(new Texture2D(2, 2, new byte[16], name), new Mathematics.Rect(0, 0, 2, 2), new(0.5f, 0.5f), 100f, default, name);
}
