using Kestrune.Platform.Audio;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Input;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Raylib.Effects;
using Kestrune.Platform.Rendering;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Platform.Raylib;

/// <summary>
/// The desktop backend: one resizable window paced by raylib, the render list drawn into it, mouse and
/// keyboard polled once a frame, and the audio device when the machine has one.
/// </summary>
public sealed class RaylibBackend : IBackend, IDisposable
{
    private readonly TextureCache _textures = new();
    private readonly FontCache _fonts = new();
    private readonly RenderListPainter _painter;
    private readonly EffectPlayer _effects;
    private readonly Shader _distanceField;
    private readonly RaylibAudioOutput _audio;
    private string? _screenshotNextFrame;
    private bool _disposed;
    private bool _vibrationNoted;

    /// <summary>Opens the window; throws <see cref="DisplayUnavailableException"/> when it cannot.</summary>
    public RaylibBackend(RaylibBackendOptions? options = null)
    {
        options ??= new RaylibBackendOptions();
        // Raylib's info lines would drown the engine log; its errors still reach the console.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        // The sound device needs nothing of the window and takes a good part of its time to open: both open at once.
        var audio = Task.Run(OpenAudio);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
        {
            if (audio.GetAwaiter().GetResult()) Rl.CloseAudioDevice();
            throw new DisplayUnavailableException("The window could not be opened (no display or no OpenGL driver).");
        }
        // Shaders need the window's OpenGL context.
        _distanceField = LoadDistanceFieldShader();
        _painter = new RenderListPainter(_textures, _fonts, _distanceField);
        _effects = new EffectPlayer(_painter, _textures);
        // Escape belongs to the game (back, pause); only the window's close button closes it.
        Rl.SetExitKey(KeyboardKey.Null);
        TargetFrameRate = options.TargetFrameRate;
        HasAudio = audio.GetAwaiter().GetResult();
        if (!HasAudio) EngineLog.Warning("No audio device could be opened; running without sound.");
        _audio = new RaylibAudioOutput(HasAudio);
        EngineLog.Message($"Window opened: {ScreenWidth}x{ScreenHeight}, audio {(HasAudio ? "on" : "off")}.");
    }

    public int ScreenWidth => Rl.GetScreenWidth();

    public int ScreenHeight => Rl.GetScreenHeight();

    public bool CloseRequested => !_disposed && Rl.WindowShouldClose();

    public bool IsFocused => _disposed || Rl.IsWindowFocused();

    /// <summary>A minimised window pauses the application, as a phone sent to the background does.</summary>
    public bool IsPaused => !_disposed && Rl.IsWindowMinimized();

    public bool HasAudio { get; }

    /// <summary>The frames per second the window waits for at the end of each frame; 0 runs them unpaced.</summary>
    public int TargetFrameRate
    {
        get;
        set
        {
            field = Math.Max(0, value);
            if (!_disposed) Rl.SetTargetFPS(field);
        }
    }

    public string ClipboardText
    {
        get => _disposed ? "" : Rl.GetClipboardText_() ?? "";
        set
        {
            if (!_disposed) Rl.SetClipboardText(value ?? "");
        }
    }

    /// <summary>Sounds and music streams on the device; silent voices on the engine clock when there is none.</summary>
    public IAudioOutput Audio => _audio;

    /// <summary>A PNG written from the frame drawn when the window is asked to close, if set.</summary>
    public string? ScreenshotOnClose { get; set; }

    /// <summary>Writes the next frame drawn to a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotNextFrame = path;

    public float BeginFrame() => Rl.GetFrameTime();

    public void PollInput(InputState input)
    {
        input.SetMousePosition(Rl.GetMousePosition());
        input.SetMouseButton(0, Rl.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Rl.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Rl.IsMouseButtonDown(MouseButton.Middle));
        input.AddScroll(Rl.GetMouseWheelMove());
        foreach (var (key, raylibKey) in KeyMap.Pairs) input.SetKey(key, Rl.IsKeyDown(raylibKey));
        // The queue holds code points in typing order (key repeats included); zero ends it.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) input.AddText(char.ConvertFromUtf32(c));
        // Touches are not polled on the desktop: there raylib reports the mouse as touch 0, which the
        // event system already handles as the mouse.
    }

    /// <summary>A desktop window has no motors: the first request says so once, the rest pass silently.</summary>
    public void SetVibration(float leftMotor, float rightMotor)
    {
        if (_vibrationNoted || (leftMotor == 0 && rightMotor == 0)) return;
        _vibrationNoted = true;
        EngineLog.Message("Vibration is not available on this device; motor intensities are ignored.");
    }

    public void Render(RenderList list)
    {
        Rl.BeginDrawing();
        if (list.Effects.Commands.Count > 0) _effects.Play(list, ScreenWidth, ScreenHeight);
        else _painter.Paint(list, ScreenWidth, ScreenHeight);
        var screenshot = _screenshotNextFrame ?? (Rl.WindowShouldClose() ? ScreenshotOnClose : null);
        if (screenshot is not null)
        {
            _screenshotNextFrame = null;
            SaveScreenshot(screenshot);
        }
        Rl.EndDrawing();
        _effects.EndFrame();
        _textures.EndFrame();
        _fonts.EndFrame();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _effects.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        if (_distanceField.Id != 0) Rl.UnloadShader(_distanceField);
        _audio.Dispose();
        if (HasAudio) Rl.CloseAudioDevice();
        Rl.CloseWindow();
    }

    /// <summary>Distance-field labels draw with plain atlases when the driver cannot compile the shader.</summary>
    private static Shader LoadDistanceFieldShader()
    {
        var shader = Rl.LoadShaderFromMemory(null, DistanceFieldShader.Fragment);
        if (Rl.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
        EngineLog.Warning("The distance-field text shader did not compile; distance-field labels draw as plain text.");
        return default;
    }

    private static bool OpenAudio() => QuietStandardError.Run(() =>
    {
        Rl.InitAudioDevice();
        return Rl.IsAudioDeviceReady();
    });

    private static void SaveScreenshot(string path)
    {
        // Reading the back buffer sees only what has been flushed; raylib batches draws until the end of the frame.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            if (Rl.ExportImage(image, path)) EngineLog.Message($"Screenshot saved: {path} ({image.Width}x{image.Height}).");
            else EngineLog.Error($"Screenshot could not be written to {path}.");
        }
        catch (IOException e)
        {
            EngineLog.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            EngineLog.Error($"Screenshot could not be written to {path}: {e.Message}");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }
}
