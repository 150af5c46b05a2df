using Kestrune.Platform.Effects;

namespace Framework;

/// <summary>Draws the old-movie look with the values of <see cref="settings"/>.</summary>
public sealed class TVOldMovie2Renderer : ScreenLookRenderer
{
    public TVOldMovie2 settings = new();

    protected override string ShaderName => "TVOldMovie2";

    protected override void WriteSettings(EffectMaterial sheet, int targetWidth, int targetHeight)
    {
        var s = settings ?? new TVOldMovie2();
        sheet.SetFloat(ShaderIDs.Value, s.FramePerSecond);
        sheet.SetFloat(ShaderIDs.Value2, s.Contrast);
        sheet.SetFloat(ShaderIDs.Value3, s.Burn);
        sheet.SetFloat(ShaderIDs.Value4, s.SceneCut);
        sheet.SetFloat(ShaderIDs.Fade, s.Fade);
    }

    /// <summary>The look's shader property numbers, looked up once; the screen size is in the table but not written.</summary>
    public static class ShaderIDs
    {
        public static readonly int TimeX = ShaderIds.PropertyToID("_TimeX");
        public static readonly int Value = ShaderIds.PropertyToID("_Value");
        public static readonly int Value2 = ShaderIds.PropertyToID("_Value2");
        public static readonly int Value3 = ShaderIds.PropertyToID("_Value3");
        public static readonly int Value4 = ShaderIds.PropertyToID("_Value4");
        public static readonly int Fade = ShaderIds.PropertyToID("_Fade");
        public static readonly int ScreenResolution = ShaderIds.PropertyToID("_ScreenResolution");
    }
}
