using System.Runtime.InteropServices;
using Kestrune.Platform.Content;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrune.Platform.Raylib;

/// <summary>
/// A long clip streamed from its encoded bytes. raylib decodes from the buffer while the stream
/// lives, so the bytes are copied to native memory the voice owns and frees.
/// </summary>
internal sealed unsafe class MusicVoice : RaylibVoice
{
    private readonly byte* _bytes;
    private Music _music;
    private bool _paused;

    private MusicVoice(RaylibAudioOutput owner, byte* bytes, Music music) : base(owner)
    {
        _bytes = bytes;
        _music = music;
    }

    public static MusicVoice? Open(RaylibAudioOutput owner, AudioClip clip)
    {
        var data = clip.Data;
        var bytes = (byte*)NativeMemory.Alloc((nuint)data.Length);
        data.CopyTo(new Span<byte>(bytes, data.Length));
        var extension = clip.Format == AudioFormat.Wav ? ".wav\0"u8 : ".ogg\0"u8;
        Music music;
        fixed (byte* type = extension) music = Rl.LoadMusicStreamFromMemory((sbyte*)type, bytes, data.Length);
        if (Rl.IsMusicValid(music)) return new MusicVoice(owner, bytes, music);
        NativeMemory.Free(bytes);
        return null;
    }

    public override bool IsPlaying => !_paused && Rl.IsMusicStreamPlaying(_music);

    public override float Time => Rl.GetMusicTimePlayed(_music);

    public override void Play()
    {
        _music.Looping = Loop;
        Rl.StopMusicStream(_music);
        Rl.PlayMusicStream(_music);
        _paused = false;
    }

    public override void Stop()
    {
        Rl.StopMusicStream(_music);
        _paused = false;
    }

    public override void Pause()
    {
        if (!Rl.IsMusicStreamPlaying(_music)) return;
        Rl.PauseMusicStream(_music);
        _paused = true;
    }

    public override void Resume()
    {
        if (!_paused) return;
        Rl.ResumeMusicStream(_music);
        _paused = false;
    }

    public override void SetVolume(float volume) => Rl.SetMusicVolume(_music, volume);

    public override void SetPitch(float pitch) => Rl.SetMusicPitch(_music, Math.Max(0.01f, Math.Abs(pitch)));

    public override void SetPan(float pan) => Rl.SetMusicPan(_music, RaylibPan(pan));

    public override void Update(float unscaledDeltaTime)
    {
        _music.Looping = Loop;
        if (Rl.IsMusicStreamPlaying(_music)) Rl.UpdateMusicStream(_music);
    }

    protected override void Release()
    {
        Rl.StopMusicStream(_music);
        Rl.UnloadMusicStream(_music);
        NativeMemory.Free(_bytes);
    }
}
