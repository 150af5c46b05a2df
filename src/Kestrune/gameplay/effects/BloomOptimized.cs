using System.Numerics;
using Framework.Service;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Effects;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework;

/// <summary>
/// Blooms the bright parts of the game camera's picture in up to four levels; each object's share comes from a
/// strength picture that a second camera draws with a replacement shader before the main picture is made.
/// </summary>
public sealed partial class BloomOptimized : ImageEffect
{
    private const string ShaderBundle = "shaders_shader";
    private const int MaxLevels = 4;
    private const int StrengthWidth = 256;
    private const int StrengthFormat = 25;

    private static readonly int ObjectCustomId = ShaderIds.PropertyToID("_ObjectCustom");
    private static readonly int ParameterId = ShaderIds.PropertyToID("_Parameter");
    private static readonly int[] BloomIds =
        [ShaderIds.PropertyToID("_Bloom0"), ShaderIds.PropertyToID("_Bloom1"), ShaderIds.PropertyToID("_Bloom2"), ShaderIds.PropertyToID("_Bloom3")];

    public float threshold = 0.5f;
    public float intensity = 0.5f;
    public float blurSize = 1.0f;
    public Resolution resolution = Resolution.Low;
    public int blurIterations = 1;
    public int downsampleIterations = 4;
    public BlurType blurType = BlurType.Standard;
    public Shader? fastBloomShader;
    public Shader? objectBloomStrengthShader;
    public EffectMaterial? fastBloomMaterial;
    private Camera? _camera;
    private Camera? _shaderCamera;
    public int _shaderCameraCullingMask = -1;
    public RenderTexture? rtCustom;
    private bool _supported;
    private bool _noticeLogged;
    private List<RenderTexture> _frameTextures = [];

    /// <summary>The strength camera, made at start; it draws only when the effect asks it to.</summary>
    public Camera? ShaderCamera => _shaderCamera;

    protected override void Start()
    {
        // The bundle's shaders are loaded before the check: checking the template's shaders first switched the
        // effect off whenever the template carried none, although the bundle had them.
        if (SL.Asset.LoadAssetSync<Shader>(ShaderBundle, "MobileBloom") is { } bloom) fastBloomShader = bloom;
        if (SL.Asset.LoadAssetSync<Shader>(ShaderBundle, "ObjectBloomStrength") is { } strength) objectBloomStrengthShader = strength;
        CheckResources();
        _camera = GetComponent<Camera>();
        var holder = new SceneObject("ShaderCamera");
        holder.Transform.SetParent(Transform, false);
        _shaderCamera = holder.AddComponent<Camera>();
        _shaderCamera.Enabled = false;
        EnsureStrengthPicture();
    }

    /// <summary>Makes the bloom material when the shader can run; switches the effect off with a notice when it cannot.</summary>
    public bool CheckResources()
    {
        _supported = fastBloomShader is { IsAlive: true, IsSupported: true };
        if (_supported)
        {
            if (fastBloomMaterial is null || fastBloomMaterial.IsDestroyed || !ReferenceEquals(fastBloomMaterial.Shader, fastBloomShader))
                fastBloomMaterial = new EffectMaterial(fastBloomShader!);
            _noticeLogged = false;
            return true;
        }
        if (!_noticeLogged)
        {
            _noticeLogged = true;
            EngineLog.Warning($"The image effect {nameof(BloomOptimized)} on '{SceneObject.Name}' has been disabled as it's not supported on the current platform.");
        }
        Enabled = false;
        return false;
    }

    protected override void OnPreRender()
    {
        if (_shaderCamera is null || objectBloomStrengthShader is null) return;
        EnsureStrengthPicture();
        if (_camera is not null) _shaderCamera.OrthographicSize = _camera.OrthographicSize;
        Graphics.RenderWithShader(rtCustom!, objectBloomStrengthShader);
        fastBloomMaterial?.SetTexture(ObjectCustomId, rtCustom);
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Checked every frame: a material destroyed when the effect was switched off is made again on its return.
        if (!CheckResources() || fastBloomMaterial is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        var material = fastBloomMaterial;
        var (divider, widthMod) = resolution == Resolution.Low ? (4, 0.5f) : (2, 1.0f);
        material.SetVector(ParameterId, new Vector4(blurSize * widthMod, 0, threshold, intensity));
        var w = source.Width / divider;
        var h = source.Height / divider;
        var t = Temporary(w, h, source);
        Graphics.Blit(source, t, material, 1);
        var offset = blurType == BlurType.Standard ? 0 : 2;
        var levels = Math.Clamp(downsampleIterations, 0, MaxLevels);
        for (var j = 0; j < levels; j++)
        {
            for (var i = 0; i < blurIterations; i++)
            {
                material.SetVector(ParameterId, new Vector4(blurSize * widthMod + j + i, 0, threshold, intensity));
                var vertical = Temporary(w, h, source);
                Graphics.Blit(t, vertical, material, 2 + offset);
                t = vertical;
                var horizontal = Temporary(w, h, source);
                Graphics.Blit(t, horizontal, material, 3 + offset);
                t = horizontal;
            }
            material.SetTexture(BloomIds[j], t);
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        Graphics.Blit(source, destination, material, 0);
        foreach (var texture in _frameTextures) TemporaryTextures.ReleaseTemporary(texture);
        _frameTextures.Clear();
    }

    // A copy makes its own strength picture and material: sharing them, one bloom switched off would hand the
    // other's picture back to the pool and destroy its material.
    protected override void OnCloned(Component original)
    {
        rtCustom = null;
        fastBloomMaterial = null;
        _frameTextures = [];
    }

    protected override void OnDisable()
    {
        fastBloomMaterial?.Destroy();
        // The strength picture goes back with the material, so a disabled bloom holds no GPU memory.
        if (rtCustom is not null) TemporaryTextures.ReleaseTemporary(rtCustom);
        rtCustom = null;
    }

    private void EnsureStrengthPicture()
    {
        if (rtCustom is not null) return;
        var width = Math.Max(1, Kestrune.Platform.Loop.Engine.Current.ScreenWidth);
        rtCustom = TemporaryTextures.GetTemporary(StrengthWidth, Math.Max(1, Kestrune.Platform.Loop.Engine.Current.ScreenHeight * StrengthWidth / width), 0, StrengthFormat);
    }

    private RenderTexture Temporary(int width, int height, RenderTexture like)
    {
        var texture = TemporaryTextures.GetTemporary(Math.Max(1, width), Math.Max(1, height), 0, like.Format);
        texture.FilterMode = FilterMode.Bilinear;
        _frameTextures.Add(texture);
        return texture;
    }
}
