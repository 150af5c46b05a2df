using Kestrune.Platform.Content;

namespace Kestrune.Platform.Audio;

/// <summary>
/// What a backend supplies for sound: voices for clips, advanced once a frame. An output without a
/// device still hands out voices, silent ones that keep the clip's timing.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False when sound cannot be heard (no device, or headless); voices still keep time.</summary>
    bool IsAudible { get; }

    /// <summary>A stopped voice for the clip, owned by the caller, who disposes it.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Advances every live voice by the frame's unscaled seconds (streams are refilled here).</summary>
    void Update(float unscaledDeltaTime);
}
