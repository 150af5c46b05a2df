using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Platform.Raylib;

/// <summary>A short clip played through an alias of its decoded sound, so voices of one clip overlap freely.</summary>
internal sealed class SoundVoice(RaylibAudioOutput owner, Sound decoded, float length) : RaylibVoice(owner)
{
    private readonly Sound _alias = Rl.LoadSoundAlias(decoded);
    private bool _started;
    private bool _paused;
    private double _time;
    private float _pitch = 1f;

    public override bool IsPlaying => _started && !_paused && Rl.IsSoundPlaying(_alias);

    public override float Time => (float)_time;

    public override void Play()
    {
        Rl.PlaySound(_alias);
        _started = true;
        _paused = false;
        _time = 0;
    }

    public override void Stop()
    {
        Rl.StopSound(_alias);
        _started = false;
        _paused = false;
        _time = 0;
    }

    public override void Pause()
    {
        if (!_started) return;
        Rl.PauseSound(_alias);
        _paused = true;
    }

    public override void Resume()
    {
        if (!_paused) return;
        Rl.ResumeSound(_alias);
        _paused = false;
    }

    public override void SetVolume(float volume) => Rl.SetSoundVolume(_alias, volume);

    public override void SetPitch(float pitch)
    {
        _pitch = pitch;
        Rl.SetSoundPitch(_alias, Math.Max(0.01f, Math.Abs(pitch)));
    }

    public override void SetPan(float pan) => Rl.SetSoundPan(_alias, RaylibPan(pan));

    public override void Update(float unscaledDeltaTime)
    {
        if (!_started || _paused) return;
        _time += unscaledDeltaTime * (double)Math.Abs(_pitch);
        if (Rl.IsSoundPlaying(_alias)) return;
        // raylib sounds do not loop; a looping voice starts again when its sound ends.
        if (Loop)
        {
            Rl.PlaySound(_alias);
            _time = 0;
        }
        else
        {
            _started = false;
            _time = Math.Min(_time, length);
        }
    }

    protected override void Release()
    {
        Rl.StopSound(_alias);
        Rl.UnloadSoundAlias(_alias);
    }
}
