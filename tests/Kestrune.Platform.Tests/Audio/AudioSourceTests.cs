using Kestrune.Platform.Audio;
using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Testing;

namespace Kestrune.Platform.Tests.Audio;

/// <summary>Headless sources: silent voices whose playing state follows the clip on the engine's unscaled clock.</summary>
[Collection("Engine")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineHarness _h = new(frameDelta: 0.1f);

    public AudioSourceTests()
    {
        _h.Start();
        // The first frame starts the clock with no time behind it; from here each frame is 0.1 s.
        _h.Step();
    }

    public void Dispose() => _h.Dispose();

    private static AudioSource Source(AudioClip clip, bool playOnActivate = false, bool active = true)
    {
        var obj = new SceneObject("speaker");
        obj.SetActive(active);
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnActivate = playOnActivate;
        source.Clip = clip;
        return source;
    }

    private int FramesUntilSilent(AudioSource source)
    {
        var frames = 0;
        while (source.IsPlaying && frames < 1000)
        {
            _h.Step();
            frames++;
        }
        return frames;
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 10)]
    [InlineData(1f, 2f, 1f, 5)]
    [InlineData(1f, 1f, 0f, 10)]
    [InlineData(0.5f, 0.5f, 3f, 10)]
    public void A_clip_plays_for_its_length_at_its_pitch_whatever_the_time_scale(float seconds, float pitch, float timeScale, int frames)
    {
        _h.Engine.Time.TimeScale = timeScale;
        var source = Source(AudioFixture.Clip(seconds));
        source.Pitch = pitch;
        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(frames, FramesUntilSilent(source));
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        var source = Source(AudioFixture.Clip(0.25f));
        source.Loop = true;
        source.Play();
        _h.Step(11);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Fact]
    public void A_source_that_is_not_running_plays_nothing_until_it_is_activated_with_play_on_activate()
    {
        var source = Source(AudioFixture.Clip(1f), playOnActivate: true, active: false);
        source.Play();
        Assert.False(source.IsPlaying);

        source.SceneObject.SetActive(true);
        Assert.True(source.IsPlaying);

        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_resumes_from_it()
    {
        var source = Source(AudioFixture.Clip(1f));
        source.Play();
        _h.Step(3);
        source.Pause();
        _h.Step(20);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 3);
        source.UnPause();
        Assert.Equal(7, FramesUntilSilent(source));
    }

    [Fact]
    public void The_voice_gain_is_the_volume_times_the_group_chain_and_follows_mixer_changes_each_frame()
    {
        var mixer = new AudioMixer
        {
            Groups = [new AudioMixerGroup("Master", "", -6.0206f), new AudioMixerGroup("Music", "Master", -6.0206f)],
        };
        var source = Source(AudioFixture.Clip(5f));
        source.OutputAudioMixerGroup = mixer.FindGroup("Music");
        source.Volume = 0.8f;
        source.Play();
        var voice = Assert.IsType<ClockVoice>(source.Voice);
        Assert.Equal(0.2f, voice.Volume, 3);

        Assert.True(mixer.SetVolume("Master", 0));
        _h.Step();
        Assert.Equal(0.4f, voice.Volume, 3);

        mixer.SetVolume("Music", AudioMixerGroup.MinimumVolumeDb);
        source.Mute = false;
        _h.Step();
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void Destroying_the_object_releases_its_voice()
    {
        var source = Source(AudioFixture.Clip(5f));
        source.Play();
        var voice = Assert.IsType<ClockVoice>(source.Voice);
        SceneObject.DestroyImmediate(source.SceneObject);
        Assert.True(voice.IsDisposed);
        Assert.DoesNotContain(voice, _h.Backend.Audio.Voices);
    }

    [Fact]
    public void A_clip_of_a_bundle_unloaded_with_its_objects_plays_nothing()
    {
        var clip = AudioFixture.Clip(1f);
        var source = Source(clip);
        clip.Destroy();
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Empty(_h.Backend.Audio.Voices);
    }

    [Fact]
    public void A_steady_frame_of_playing_sources_allocates_nothing()
    {
        var clip = AudioFixture.Clip(100f);
        var mixer = new AudioMixer { Groups = [new AudioMixerGroup("Master", "", 0), new AudioMixerGroup("Sound", "Master", -3)] };
        for (var i = 0; i < 8; i++)
        {
            var source = Source(clip);
            source.OutputAudioMixerGroup = mixer.FindGroup("Sound");
            source.Play();
        }
        _h.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _h.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
