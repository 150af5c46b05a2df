using Kestrune.Platform.Audio;
using Kestrune.Platform.Input;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Loop;

/// <summary>What a platform supplies to the loop: the frame clock, input, a screen to draw on.</summary>
public interface IBackend
{
    /// <summary>Waits for the next frame if the backend paces frames, and answers the seconds since the previous one.</summary>
    float BeginFrame();

    /// <summary>Fills the input state for this frame.</summary>
    void PollInput(InputState input);

    /// <summary>Draws (or records) the frame.</summary>
    void Render(RenderList list);

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Voices for audio sources; silent ones that keep time where nothing can be heard.</summary>
    IAudioOutput Audio { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Whether the application has the input focus; read once a frame after the input poll.</summary>
    bool IsFocused => true;

    /// <summary>Whether the application is paused by the platform (a minimised window); read once a frame.</summary>
    bool IsPaused => false;

    /// <summary>Sets the vibration motors' intensities (0..1); a device without motors ignores it.</summary>
    void SetVibration(float leftMotor, float rightMotor) { }

    /// <summary>The system clipboard's text (input fields copy, cut and paste through it); empty where there is none.</summary>
    string ClipboardText
    {
        get => "";
        set { }
    }
}
