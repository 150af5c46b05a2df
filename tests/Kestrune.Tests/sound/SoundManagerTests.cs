using Corvale.Sound;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Scenes;

namespace Kestrune.Tests.Sound;

[Collection("Engine")]
public sealed class SoundManagerTests : SoundTestBase
{
    [Fact]
    public void Identifiers_start_at_1_and_are_never_reused_and_the_manager_object_is_kept()
    {
        var first = BriskSoundManager.PlaySound(Clip(0.1f), 1f, false, null);
        Harness.Step(5);
        Assert.Null(BriskSoundManager.GetAudio(first));
        var second = BriskSoundManager.PlaySound(Clip(0.1f), 1f, false, null);
        var music = BriskSoundManager.PlayMusic(Clip(1f), 1f, true, true, 0f, 0f);

        Assert.Equal([1, 2, 3], new[] { first, second, music });
        var manager = Assert.Single(Harness.Engine.Scenes.KeptObjectsScene.GetRootObjects(), o => o.Name == BriskSoundManager.ObjectName);
        Assert.Same(manager, BriskSoundManager.Instance.SceneObject);
    }

    [Fact]
    public void A_sound_starts_at_the_next_frame_pass_and_ends_with_its_clip_with_one_finished_callback()
    {
        var id = BriskSoundManager.PlaySound(Clip(0.5f), 1f, false, null);
        var stops = Stops(id);
        var audio = Audio(id);
        Assert.True(audio.IsPlaying);
        Assert.False(audio.AudioSource!.IsPlaying);

        Harness.Step();
        Assert.True(audio.AudioSource.IsPlaying);
        Assert.Equal(1f, audio.Volume);

        Harness.Step(10);
        Assert.Equal([true], stops);
        Assert.Null(BriskSoundManager.GetAudio(id));
        Assert.False(audio.AudioSource.IsAlive);
    }

    [Fact]
    public void A_clip_that_ends_while_unfocused_is_reported_once_focus_returns()
    {
        var id = BriskSoundManager.PlaySound(Clip(0.2f), 1f, false, null);
        var stops = Stops(id);
        Harness.Step();
        Harness.Backend.IsFocused = false;
        Harness.Step(10);
        Assert.Empty(stops);
        Assert.NotNull(BriskSoundManager.GetAudio(id));

        Harness.Backend.IsFocused = true;
        Harness.Step(2);
        Assert.Equal([true], stops);
    }

    [Fact]
    public void Stopping_with_no_fade_ends_at_the_next_update_with_one_stopped_callback()
    {
        var id = BriskSoundManager.PlaySound(Clip(5f), 1f, true, null);
        var stops = Stops(id);
        Harness.Step(2);
        Audio(id).Stop();
        Assert.True(Audio(id).IsPlaying);

        Harness.Step();
        Assert.Equal([false], stops);
        Harness.Step(3);
        Assert.Equal([false], stops);
        Assert.Null(BriskSoundManager.GetAudio(id));
    }

    [Fact]
    public void Switches_default_to_empty_and_no_object_shares_key_0()
    {
        var obj = new SceneObject("speaker");
        Assert.Equal("", BriskSoundManager.GetSwitch("g", obj.Transform));
        BriskSoundManager.SetSwitch("g", "v", null);
        Assert.Equal("v", BriskSoundManager.GetSwitch("g", null));
        Assert.Equal("", BriskSoundManager.GetSwitch("g", obj.Transform));
        BriskSoundManager.SetSwitch("g", "w", obj.Transform);
        BriskSoundManager.SetSwitch("g", "x", obj.Transform);
        Assert.Equal(("v", "x"), (BriskSoundManager.GetSwitch("g", null), BriskSoundManager.GetSwitch("g", obj.Transform)));
    }

    [Fact]
    public void Music_clip_volume_fades_down_over_the_fade_out_and_up_over_the_fade_in()
    {
        // Fade in 1 s, fade out 0.5 s. Lowering the volume is a fade out: done in 5 frames, not 10.
        var id = BriskSoundManager.PlayMusic(Clip(60f), 1f, true, true, 1f, 0.5f);
        var music = Audio(id);
        Harness.Step(12);
        Assert.Equal(1f, music.Volume);

        BriskSoundManager.MusicAudioClipVolume = 0.5f;
        Harness.Step(3);
        Assert.Equal(0.7f, music.Volume, 3);
        Harness.Step(2);
        Assert.Equal(0.5f, music.Volume, 3);

        BriskSoundManager.MusicAudioClipVolume = 1f;
        Harness.Step(5);
        Assert.Equal(0.75f, music.Volume, 3);
        Harness.Step(5);
        Assert.Equal(1f, music.Volume, 3);
    }

    [Fact]
    public void New_music_fades_the_old_one_out_over_its_own_fade_out()
    {
        var first = BriskSoundManager.PlayMusic(Clip(60f), 1f, true, true, 0f, 0.3f);
        var stops = Stops(first);
        Harness.Step(2);
        var second = BriskSoundManager.PlayMusic(Clip(60f), 1f, true, true, 0f, 0f);
        Harness.Step(2);
        Assert.True(Audio(first).Stopping);
        Harness.Step(2);
        Assert.Equal([false], stops);
        Assert.True(Audio(second).IsPlaying);
    }

    [Fact]
    public void Group_volumes_scale_the_source_of_their_kind_from_the_next_frame()
    {
        var sound = BriskSoundManager.PlaySound(Clip(5f), 1f, true, null);
        var music = BriskSoundManager.PlayMusic(Clip(5f), 1f, true, true, 0f, 0f);
        BriskSoundManager.GlobalVolume = 0.5f;
        BriskSoundManager.GlobalSoundsVolume = 0.5f;
        BriskSoundManager.GlobalMusicVolume = 0.8f;
        Harness.Step(2);
        Assert.Equal((0.25f, 0.4f), (Audio(sound).AudioSource!.Volume, Audio(music).AudioSource!.Volume));
    }

    [Fact]
    public void A_mixer_without_the_group_plays_the_sound_unrouted_with_one_warning()
    {
        var mixer = new AudioMixer { Name = "small", Groups = [new AudioMixerGroup("Master", "", 0), new AudioMixerGroup("Music", "Master", 0)] };
        BriskSoundManager.SetAudioMixer(mixer);
        var music = BriskSoundManager.PlayMusic(Clip(5f), 1f, true, true, 0f, 0f);
        var first = BriskSoundManager.PlaySound(Clip(5f), 1f, true, null);
        var second = BriskSoundManager.PlaySound(Clip(5f), 1f, true, null);
        Harness.Step(2);

        Assert.Equal("Music", Audio(music).AudioSource!.OutputAudioMixerGroup!.Name);
        Assert.Null(Audio(first).AudioSource!.OutputAudioMixerGroup);
        Assert.True(Audio(first).AudioSource!.IsPlaying && Audio(second).AudioSource!.IsPlaying);
        Assert.Single(Harness.Log.Lines(LogChannel.Warning), l => l.Contains("has no group 'Sound'"));
    }

    [Fact]
    public void A_volume_that_is_not_a_number_is_silence_and_the_sound_still_stops()
    {
        BriskSoundManager.MusicAudioClipVolume = 1f;
        var id = BriskSoundManager.PlayMusic(Clip(60f), float.NaN, true, true, 0f, 0f);
        var stops = Stops(id);
        Harness.Step(2);
        Assert.Equal(0f, Audio(id).AudioSource!.Volume);
        BriskSoundManager.MusicAudioClipVolume = float.NaN;
        BriskSoundManager.StopAllMusic();
        Harness.Step(2);
        Assert.Equal([false], stops);
    }

    [Fact]
    public void A_missing_clip_is_one_error_and_a_silent_sound_under_a_valid_identifier()
    {
        var id = BriskSoundManager.PlaySound(null, 1f, false, null);
        Assert.Equal(1, id);
        Assert.Single(Harness.Log.Lines(LogChannel.Error), l => l.Contains("[Brisk Sound Manager] Audio clip is null"));
        Harness.Step(2);
        Assert.Null(BriskSoundManager.GetAudio(id));
    }

    [Fact]
    public void A_sound_on_an_inactive_object_waits_for_activation_instead_of_being_reported_finished()
    {
        var obj = new SceneObject("hidden");
        obj.SetActive(false);
        var id = BriskSoundManager.PlaySound(Clip(0.3f), 1f, false, obj.Transform);
        var stops = Stops(id);
        Harness.Step(10);
        Assert.Empty(stops);
        Assert.True(Audio(id).IsPlaying);

        obj.SetActive(true);
        Assert.True(Audio(id).AudioSource!.IsPlaying);
        Harness.Step(5);
        Assert.Equal([true], stops);
    }

    [Fact]
    public void A_paused_sound_is_not_reported_finished_and_resumes()
    {
        var id = BriskSoundManager.PlaySound(Clip(0.5f), 1f, false, null);
        var stops = Stops(id);
        Harness.Step(2);
        Audio(id).Pause();
        Harness.Step(20);
        Assert.Empty(stops);
        Audio(id).Resume();
        Harness.Step(6);
        Assert.Equal([true], stops);
    }

    [Fact]
    public void Pausing_a_sound_that_never_played_is_a_missing_object_error()
    {
        var id = BriskSoundManager.PrepareSound(Clip(1f), 1f, false, null);
        Assert.Throws<InvalidOperationException>(() => Audio(id).Pause());
    }

    [Fact]
    public void A_stop_callback_that_plays_and_stops_sounds_of_its_kind_does_not_break_the_pass()
    {
        var ids = Enumerable.Range(0, 4).Select(_ => BriskSoundManager.PlaySound(Clip(0.2f), 1f, false, null)).ToArray();
        var chained = new List<int>();
        foreach (var id in ids)
            Audio(id).onAudioStopCallback = (_, _) =>
            {
                chained.Add(BriskSoundManager.PlaySound(Clip(0.2f), 1f, false, null));
                if (BriskSoundManager.GetAudio(ids[^1]) is { } last) last.Stop();
            };
        Harness.Step(4);

        Assert.Empty(Harness.Log.Lines(LogChannel.Error));
        Assert.Equal(4, chained.Count);
        Assert.All(chained, id => Assert.True(Audio(id).AudioSource!.IsPlaying));
    }

    [Fact]
    public void A_prepared_sound_not_played_before_the_next_pass_is_forgotten()
    {
        var id = BriskSoundManager.PrepareSound(Clip(1f), 1f, false, null);
        Assert.NotNull(BriskSoundManager.GetAudio(id));
        Harness.Step();
        Assert.Null(BriskSoundManager.GetAudio(id));
    }

    [Fact]
    public void A_scene_load_purges_only_activated_non_persistent_audio()
    {
        Harness.Engine.Scenes.Register("Other");
        var activated = BriskSoundManager.PlaySound(Clip(60f), 1f, true, null);
        var music = BriskSoundManager.PlayMusic(Clip(60f), 1f, true, true, 0f, 0f);
        Harness.Step(2);
        var fresh = BriskSoundManager.PlaySound(Clip(60f), 1f, true, null);

        Harness.Engine.Scenes.LoadScene("Other", LoadSceneMode.Single);
        Harness.Step();

        Assert.Null(BriskSoundManager.GetAudio(activated));
        Assert.True(Audio(fresh).AudioSource!.IsPlaying);
        Assert.True(Audio(music).AudioSource!.IsPlaying);
    }

    [Fact]
    public void A_sound_whose_object_is_destroyed_counts_as_playing_until_the_next_scene_load()
    {
        Harness.Engine.Scenes.Register("Other");
        var obj = new SceneObject("enemy");
        var id = BriskSoundManager.PlaySound(Clip(0.3f), 1f, false, obj.Transform);
        Harness.Step(2);
        SceneObject.Destroy(obj);
        Harness.Step(10);
        Assert.True(Audio(id).IsPlaying);

        Harness.Engine.Scenes.LoadScene("Other", LoadSceneMode.Single);
        Harness.Step();
        Assert.Null(BriskSoundManager.GetAudio(id));
    }

    [Fact]
    public void A_manager_made_again_after_its_object_was_destroyed_is_kept_and_the_old_one_leaves_no_audio()
    {
        Harness.Engine.Scenes.Register("Other");
        var old = BriskSoundManager.PlayMusic(Clip(60f), 1f, true, true, 0f, 0f);
        Harness.Step(2);
        SceneObject.Destroy(BriskSoundManager.Instance.SceneObject);
        Harness.Step();
        Assert.Null(BriskSoundManager.GetAudio(old));

        var music = BriskSoundManager.PlayMusic(Clip(60f), 1f, true, true, 0f, 0f);
        Harness.Step(2);
        Harness.Engine.Scenes.LoadScene("Other", LoadSceneMode.Single);
        Harness.Step(2);

        Assert.True(BriskSoundManager.Instance.SceneObject.IsAlive);
        Assert.True(Audio(music).AudioSource!.IsPlaying);
        Assert.Single(BriskSoundManager.AllAudio);
    }

    [Fact]
    public void A_frame_pass_with_no_removals_allocates_nothing()
    {
        var clip = Clip(100f);
        BriskSoundManager.PlayMusic(clip, 1f, true, true, 0.5f, 0.5f);
        for (var i = 0; i < 40; i++) BriskSoundManager.PlaySound(clip, 1f, true, null);
        Harness.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Harness.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(41, BriskSoundManager.AllAudio.Count());
    }
}
