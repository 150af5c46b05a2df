using System.Numerics;
using Kestrune.Platform.Effects;

namespace Framework;

/// <summary>Draws the arcade-television look with the values of <see cref="settings"/>.</summary>
public sealed class PostProcessingTV_ARCADERenderer : ScreenLookRenderer
{
    public PostProcessingTV_ARCADE settings = new();

    protected override string ShaderName => "PostProcessingTV_ARCADE";

    protected override void WriteSettings(EffectMaterial sheet, int targetWidth, int targetHeight)
    {
        var s = settings ?? new PostProcessingTV_ARCADE();
        sheet.SetFloat(ShaderIDs.Fade, s.Fade);
        sheet.SetFloat(ShaderIDs.UVFade, s.UVFade);
        sheet.SetFloat(ShaderIDs.VIGFade, s.VIGFade);
        sheet.SetFloat(ShaderIDs.ScreenScale, s.ScreenScale);
        sheet.SetFloat(ShaderIDs.XOffset, s.XOffset);
        sheet.SetFloat(ShaderIDs.YOffset, s.YOffset);
        sheet.SetVector(ShaderIDs.ScreenResolution, new Vector4(targetWidth, targetHeight, 0, 0));
    }

    /// <summary>The look's shader property numbers, looked up once.</summary>
    public static class ShaderIDs
    {
        public static readonly int TimeX = ShaderIds.PropertyToID("_TimeX");
        public static readonly int Fade = ShaderIds.PropertyToID("Fade");
        public static readonly int UVFade = ShaderIds.PropertyToID("UVFade");
        public static readonly int VIGFade = ShaderIds.PropertyToID("VIGFade");
        public static readonly int ScreenScale = ShaderIds.PropertyToID("ScreenScale");
        public static readonly int XOffset = ShaderIds.PropertyToID("XOffset");
        public static readonly int YOffset = ShaderIds.PropertyToID("YOffset");
        public static readonly int ScreenResolution = ShaderIds.PropertyToID("_ScreenResolution");
    }
}
