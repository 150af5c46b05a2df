using Corvale.Sound;
using Framework.Service;
using Kestrune.Platform.Audio;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Scenes;
using Kestrune.Tests.Assets;

namespace Kestrune.Tests.Sound;

/// <summary>The audio service over bundles built by the real builder and the real asset service.</summary>
[Collection("Engine")]
public sealed class AudioServiceTests : AssetTestBase
{
    private const int Fps = 60;

    private static byte[] Wav(float seconds) => WavEncoder.Silence((int)(seconds * 1000), rate: 1000);

    private AudioService Boot(bool withMixer = true)
    {
        Content.WithEssentials()
            .Add("bundles/audio_base/step.wav", Wav(0.5f))
            .Add("bundles/audio_base/step_grass.wav", Wav(0.5f))
            .Add("bundles/audio_base/hit.wav", Wav(0.5f))
            .Add("bundles/audio_base/hit_metal.wav", Wav(0.5f))
            .Add("bundles/audio_base/theme.wav", Wav(30f))
            .Add("bundles/audio_base/other_theme.wav", Wav(30f))
            .Add("bundles/ui/click.wav", Wav(0.1f))
            .Add("bundles/a/b.wav", Wav(0.1f))
            .Add("bundles/props/speaker.template.json",
                """{"name": "Speaker", "components": [{"type": "Kestrune.Platform.Audio.AudioSource", "fields": {"clip": {"bundle": "audio_base", "asset": "theme"}, "loop": true, "volume": 0.25}}]}""");
        if (withMixer)
            Content.Add("bundles/core/audio/MainAudioMixer.mixer.json",
                """{"groups": [{"name": "Master"}, {"name": "Music", "parent": "Master"}, {"name": "Sound", "parent": "Master", "volume": -6}, {"name": "UISound", "parent": "Master"}]}""");
        else
            Content.Add("bundles/core/readme.txt", "no mixer here");
        Build();
        SL.Asset = StartAssetService();
        var audio = new AudioService();
        Finish(audio.Create());
        Harness.Step();
        return audio;
    }

    [Theory]
    [InlineData("step", false, "", "", "step")]
    [InlineData("step", true, "grass", "", "step_grass")]
    [InlineData("hit", false, "", "metal", "hit_metal")]
    [InlineData("hit", true, "", "metal", "hit")]
    [InlineData("ui/click", false, "", "", "click")]
    [InlineData("a/b/c", false, "", "", "b")]
    [InlineData("missing", false, "", "", null)]
    public void A_name_with_the_object_or_global_switch_resolves_to_its_clip(string name, bool onObject, string objectSwitch, string globalSwitch, string? clip)
    {
        var audio = Boot();
        var go = onObject ? new SceneObject("speaker") : null;
        if (globalSwitch.Length > 0) audio.SetSwitch(name, globalSwitch, null);
        if (objectSwitch.Length > 0) audio.SetSwitch(name, objectSwitch, go);
        Assert.Equal(clip, audio.GetAudioClipSync(name, go)?.Name);
    }

    [Theory]
    [InlineData("step", "audio_base", "step")]
    [InlineData("step_grass", "audio_base", "step_grass")]
    [InlineData("ui/click", "ui", "click")]
    [InlineData("a/b/c", "a", "b")]
    [InlineData("/x", "", "x")]
    public void A_key_names_its_bundle_before_the_first_slash(string key, string bundle, string asset) =>
        Assert.Equal((bundle, asset), AudioService.Locate(key));

    [Fact]
    public void Two_plays_of_one_name_load_the_clip_once()
    {
        var audio = Boot();
        var first = audio.PlaySound("step", null, false);
        // With no asset service left, only the cache can give the second play its clip.
        SL.Asset = null;
        var second = audio.PlaySound("step", null, false);
        Assert.Same(BriskSoundManager.GetAudio((int)first)!.Clip, BriskSoundManager.GetAudio((int)second)!.Clip);
        Assert.NotNull(BriskSoundManager.GetAudio((int)second)!.Clip);
    }

    [Fact]
    public void Sounds_are_routed_to_the_mixer_groups_and_scaled_by_them()
    {
        var audio = Boot();
        var id = audio.PlaySound("theme", null, true);
        Harness.Step(2);
        var source = BriskSoundManager.GetAudio((int)id)!.AudioSource!;
        Assert.Equal("Sound", source.OutputAudioMixerGroup!.Name);
        Assert.Equal(0.5f, source.EffectiveVolume, 2);
    }

    [Fact]
    public void Without_the_mixer_asset_sounds_play_unrouted()
    {
        var audio = Boot(withMixer: false);
        var id = audio.PlaySound("theme", null, true);
        Harness.Step(2);
        var source = BriskSoundManager.GetAudio((int)id)!.AudioSource!;
        Assert.Null(source.OutputAudioMixerGroup);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void StopSound_at_1500_ms_fades_out_over_one_and_a_half_seconds_without_the_callback()
    {
        var audio = Boot();
        var called = 0;
        var id = audio.PlaySoundWithCallback("theme", () => called++, null, false);
        Harness.Step(2);
        audio.StopSound(id, 1500);
        Harness.Step(Fps);
        var sound = BriskSoundManager.GetAudio((int)id)!;
        Assert.InRange(sound.Volume, 0.2f, 0.45f);
        Assert.True(sound.AudioSource!.IsPlaying);

        Harness.Step(Fps / 2 + 2);
        Assert.Null(BriskSoundManager.GetAudio((int)id));
        Assert.Equal(0, called);
    }

    [Fact]
    public void StopSound_at_0_stops_at_the_next_frame_without_the_callback()
    {
        var audio = Boot();
        var called = 0;
        var id = audio.PlaySoundWithCallback("theme", () => called++, null, false);
        Harness.Step(2);
        audio.StopSound(id, 0);
        var source = BriskSoundManager.GetAudio((int)id)!.AudioSource!;
        Harness.Step();
        Assert.False(source.IsPlaying);
        Assert.Null(BriskSoundManager.GetAudio((int)id));
        Assert.Equal(0, called);

        audio.StopSound(id, 0);
        audio.StopSound(uint.MaxValue, 100);
    }

    [Fact]
    public void A_natural_end_calls_back_once_and_only_while_focused()
    {
        var audio = Boot();
        var called = 0;
        audio.PlaySoundWithCallback("step", () => called++, null, false);
        Harness.Step(Fps);
        Assert.Equal(1, called);

        audio.PlaySoundWithCallback("step", () => called++, null, false);
        Harness.Step();
        Harness.Backend.IsFocused = false;
        Harness.Step(Fps);
        Assert.Equal(1, called);
        Harness.Backend.IsFocused = true;
        Harness.Step();
        Assert.Equal(2, called);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_sounds_go_on()
    {
        var audio = Boot();
        audio.PlaySoundWithCallback("step", () => throw new InvalidOperationException("script broke"), null, false);
        var music = audio.PlaySound("theme", null, true);
        Harness.Step(Fps);
        Assert.Contains(Harness.Log.Lines(LogChannel.Error), l => l.Contains("script broke"));
        Assert.True(BriskSoundManager.GetAudio((int)music)!.AudioSource!.IsPlaying);
    }

    [Fact]
    public void Music_fades_in_survives_scene_loads_and_a_new_name_replaces_it()
    {
        var audio = Boot();
        Harness.Engine.Scenes.Register("Other");
        audio.PlayMusic("theme", 0, 1f);
        Assert.Equal("theme", audio.GetMusicName());
        Harness.Step(Fps / 2);
        var first = BriskSoundManager.AllAudio.Single();
        Assert.InRange(first.Volume, 0.3f, 0.7f);

        Harness.Engine.Scenes.LoadScene("Other", LoadSceneMode.Single);
        Harness.Step(Fps);
        Assert.Equal(1f, first.Volume);
        Assert.True(first.AudioSource!.IsPlaying);

        audio.PlayMusic("other_theme", 0.5f, 0);
        Harness.Step(Fps);
        Assert.Equal("other_theme", BriskSoundManager.AllAudio.Single().Clip!.Name);

        audio.StopMusic(0);
        Assert.Null(audio.GetMusicName());
        Harness.Step(2);
        Assert.Empty(BriskSoundManager.AllAudio);
    }

    [Fact]
    public void StopMusic_without_music_of_the_service_leaves_other_music_playing()
    {
        var audio = Boot();
        var other = BriskSoundManager.PlayMusic(audio.GetAudioClipSync("theme", null), 1f, true, true, 0f, 0f);
        audio.StopMusic(0);
        Harness.Step(3);
        Assert.True(BriskSoundManager.GetAudio(other)!.AudioSource!.IsPlaying);
    }

    [Fact]
    public void Volumes_reach_the_sound_manager_and_SetParameter_changes_nothing()
    {
        var audio = Boot();
        audio.SetMusicVolume(0.3f);
        audio.SetSoundVolume(0.4f);
        audio.SetMusicAudioClipVolume(0.6f);
        audio.SetParameter("rtpc", 9f);
        Assert.Equal((0.3f, 0.4f, 0.6f), (BriskSoundManager.GlobalMusicVolume, BriskSoundManager.GlobalSoundsVolume, BriskSoundManager.MusicAudioClipVolume));
        audio.PlayMusic("theme", 0, 0);
        Harness.Step(2);
        Assert.Equal(0.6f, BriskSoundManager.AllAudio.Single().Volume);
    }

    [Fact]
    public void A_name_that_resolves_to_nothing_plays_silence_under_a_valid_identifier()
    {
        var audio = Boot();
        var id = audio.PlaySound("no_such_sound", null, false);
        Assert.True(id >= 1);
        Assert.Contains(Harness.Log.Lines(LogChannel.Error), l => l.Contains("[Brisk Sound Manager] Audio clip is null"));
        Harness.Step(2);
        Assert.Null(BriskSoundManager.GetAudio((int)id));
    }

    [Fact]
    public void A_template_audio_source_plays_its_bundle_clip_when_instantiated()
    {
        Boot();
        var speaker = SL.Asset.InstantiateAssetSync<SceneObject>("props", "speaker")!;
        var source = speaker.GetComponent<AudioSource>()!;
        Assert.Equal(("theme", true, 0.25f), (source.Clip!.Name, source.Loop, source.Volume));
        Assert.True(source.IsPlaying);
    }
}
