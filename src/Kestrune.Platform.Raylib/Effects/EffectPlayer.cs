using System.Numerics;
using Kestrune.Platform.Effects;
using Kestrune.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using EngineColor = Kestrune.Platform.Mathematics.Color;
using EngineTexture = Kestrune.Platform.Rendering.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Kestrune.Platform.Raylib.Effects;

/// <summary>
/// Plays a frame's full-screen effects in the window: the world is drawn into the scene picture, each blit draws its
/// source into its destination (a render texture, or the screen) through its shader pass with the material's values
/// as uniforms, a replacement render draws the world again with one shader for every object, and the interface is
/// drawn over the result, untouched, as overlays are.
/// </summary>
internal sealed class EffectPlayer : IDisposable
{
    // Blits replace what they cover: blending a full-screen pass over the old contents would mix in last frame.
    private const int GlOne = 1;
    private const int GlZero = 0;
    private const int GlFuncAdd = 0x8006;
    private const string CustomBloomName = "_ObjectCustomBloom";
    private const string StrengthName = "_ObjectBloomStrength";

    private readonly RenderListPainter _painter;
    private readonly TextureCache _textures;
    private readonly RenderTargetCache<RenderTexture2D> _targets = new(CreateTarget, Rl.UnloadRenderTexture);
    private readonly EffectShaders _shaders = new();
    private readonly GpuTexture _black = Solid(0);
    private readonly GpuTexture _white = Solid(255);

    public EffectPlayer(RenderListPainter painter, TextureCache textures)
    {
        _painter = painter;
        _textures = textures;
    }

    /// <summary>Render textures with a GPU side now.</summary>
    public int TargetCount => _targets.Count;

    /// <summary>Draws the frame; a frame whose scene picture cannot be made is drawn without its effects.</summary>
    public void Play(RenderList list, int screenWidth, int screenHeight)
    {
        var picture = list.Effects.ScenePicture;
        if (picture is null || _targets.Get(picture) is not { } scene)
        {
            _painter.Paint(list, screenWidth, screenHeight);
            return;
        }
        Rl.BeginTextureMode(scene);
        _painter.PaintWorld(list, picture.Width, picture.Height);
        Rl.EndTextureMode();
        foreach (var command in list.Effects.Commands)
        {
            if (command.ReplacementRender) RenderReplaced(list, command, picture);
            else Blit(command, screenWidth, screenHeight);
        }
        _painter.PaintScreen(list, screenWidth, screenHeight);
    }

    public void EndFrame() => _targets.EndFrame();

    public void Dispose()
    {
        _targets.Dispose();
        _shaders.Dispose();
        Rl.UnloadTexture(_black);
        Rl.UnloadTexture(_white);
    }

    private void Blit(BlitCommand command, int screenWidth, int screenHeight)
    {
        if (command.Source is not { } sourceTexture || Target(sourceTexture) is not { } source) return;
        var (width, height) = (screenWidth, screenHeight);
        RenderTexture2D? destination = null;
        if (command.Destination is { } d)
        {
            if (ReferenceEquals(d, sourceTexture) || _targets.Get(d) is not { } target) return;
            destination = target;
            (width, height) = (d.Width, d.Height);
        }
        var pass = command.Shader is { } shader ? _shaders.Get(shader, command.Pass) : null;
        // A texture made now clears itself through the framebuffer, so every one is made before drawing starts.
        foreach (var value in command.Textures.Values)
            if (value is RenderTexture r) _targets.Get(r);
        if (destination is { } into) Rl.BeginTextureMode(into);
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.Custom);
        if (pass is not null)
        {
            Rl.BeginShaderMode(pass.Gpu);
            SetValues(pass, command, sourceTexture);
        }
        // Render textures are stored bottom-up; reading them upside down keeps every picture the right way up.
        Rl.DrawTexturePro(source.Texture, new Rectangle(0, 0, sourceTexture.Width, -sourceTexture.Height),
            new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
        if (pass is not null) Rl.EndShaderMode();
        Rl.EndBlendMode();
        if (destination is not null) Rl.EndTextureMode();
    }

    /// <summary>The world again into a smaller picture, every object drawn by the replacement shader; without a pass the picture is left white.</summary>
    private void RenderReplaced(RenderList list, BlitCommand command, RenderTexture scene)
    {
        if (command.Destination is not { } d || _targets.Get(d) is not { } target) return;
        var pass = command.Shader is { } shader ? _shaders.Get(shader, 0) : null;
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(pass is null ? Color.White : Color.Blank);
        if (pass is not null)
        {
            Rl.BeginShaderMode(pass.Gpu);
            Rlgl.PushMatrix();
            Rlgl.Scalef(d.Width / (float)scene.Width, d.Height / (float)scene.Height, 1f);
            _painter.PaintWorldReplaced(list, scene.Width, scene.Height, d.Width / (float)scene.Width, StrengthColor);
            Rlgl.PopMatrix();
            Rl.EndShaderMode();
        }
        Rl.EndTextureMode();
    }

    /// <summary>
    /// An object's share of the bloom, handed to the replacement shader as its colour: the strength its material
    /// marks as its own ("_ObjectCustomBloom" 1, "_ObjectBloomStrength"), else full; the alpha stays the object's.
    /// </summary>
    private static EngineColor StrengthColor(RenderItem item)
    {
        var strength = item.Material is { } m && m.GetFloat(CustomBloomName) == 1f ? Math.Clamp(m.GetFloat(StrengthName), 0f, 1f) : 1f;
        return new EngineColor(strength, strength, strength, item.Color.A);
    }

    private void SetValues(CompiledEffectPass pass, BlitCommand command, RenderTexture source)
    {
        foreach (var (id, value) in command.Floats)
            if (pass.Location(id) is >= 0 and var at) Rl.SetShaderValue(pass.Gpu, at, value, ShaderUniformDataType.Float);
        foreach (var (id, value) in command.Vectors)
            if (pass.Location(id) is >= 0 and var at) Rl.SetShaderValue(pass.Gpu, at, value, ShaderUniformDataType.Vec4);
        if (pass.TexelSizeLocation >= 0)
            Rl.SetShaderValue(pass.Gpu, pass.TexelSizeLocation, new Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height), ShaderUniformDataType.Vec4);
        foreach (var (id, location, white) in pass.Samplers)
        {
            var texture = command.Textures.TryGetValue(id, out var value) ? Texture(value) : null;
            Rl.SetShaderValueTexture(pass.Gpu, location, texture ?? (white ? _white : _black));
        }
    }

    private GpuTexture? Texture(object value) => value switch
    {
        RenderTexture r => Target(r)?.Texture,
        EngineTexture t => _textures.Get(t),
        _ => null,
    };

    /// <summary>A render texture to read, its filter as the effect asked.</summary>
    private RenderTexture2D? Target(RenderTexture texture)
    {
        if (_targets.Get(texture) is not { } target) return null;
        Rl.SetTextureFilter(target.Texture, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        return target;
    }

    private static RenderTexture2D? CreateTarget(int width, int height)
    {
        var target = Rl.LoadRenderTexture(width, height);
        if (!Rl.IsRenderTextureValid(target)) return null;
        // Blurs read past the edges; clamping keeps one edge's light from wrapping round to the other.
        Rl.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        Rl.BeginTextureMode(target);
        Rl.ClearBackground(Color.Blank);
        Rl.EndTextureMode();
        return target;
    }

    private static GpuTexture Solid(byte value)
    {
        var image = Rl.GenImageColor(1, 1, new Color(value, value, value, (byte)255));
        var texture = Rl.LoadTextureFromImage(image);
        Rl.UnloadImage(image);
        return texture;
    }
}
