using Framework.Service;
using Kestrune.Platform.Content;
using Kestrune.Platform.Effects;

namespace Framework;

/// <summary>
/// A one-pass full-screen look: its shader found by name when it starts, a clock <see cref="TimeX"/> that runs from
/// 1 with the scaled frame time and starts again from 0 past 100, and one blit a frame with the settings written.
/// Without its shader the picture passes through unchanged.
/// </summary>
public abstract class ScreenLookRenderer : ImageEffect
{
    private const string ShaderBundle = "shaders_shader";
    private static readonly int TimeXId = ShaderIds.PropertyToID("_TimeX");
    private EffectMaterial? _sheet;

    public Shader? shader;

    public float TimeX = 1.0f;

    /// <summary>The name the look's shader has in the shader bundle.</summary>
    protected abstract string ShaderName { get; }

    protected override void Start() => shader ??= SL.Asset.LoadAssetSync<Shader>(ShaderBundle, ShaderName);

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (shader is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        if (_sheet is null || !ReferenceEquals(_sheet.Shader, shader)) _sheet = new EffectMaterial(shader);
        TimeX += Kestrune.Platform.Loop.Engine.Current.Time.DeltaTime;
        if (TimeX > 100) TimeX = 0;
        _sheet.SetFloat(TimeXId, TimeX);
        WriteSettings(_sheet, destination?.Width ?? source.Width, destination?.Height ?? source.Height);
        Graphics.Blit(source, destination, _sheet, 0);
    }

    protected abstract void WriteSettings(EffectMaterial sheet, int targetWidth, int targetHeight);
}
