using Corvale.Sound;
using Kestrune.EndToEnd.Tests.Desktop;
using Kestrune.Platform.Input;

namespace Kestrune.EndToEnd.Tests.Demo;

/// <summary>The demo's music and sounds through SL.Audio, on the headless backend's silent voices.</summary>
[Collection("Engine")]
public sealed class DemoAudioTests(PackagedContent content) : IClassFixture<PackagedContent>
{
    private const string MusicOn = "demo: music theme";

    private static Audio Music => Assert.Single(BriskSoundManager.AllAudio, a => a.Type == Audio.AudioType.Music && !a.Stopping);

    private static IEnumerable<string> SoundClips => BriskSoundManager.AllAudio.Where(a => a.Type == Audio.AudioType.Sound).Select(a => a.Clip!.Name);

    [Fact]
    public void The_music_streams_from_the_start_routed_to_the_music_group_and_M_turns_it_off_and_on()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged(MusicOn), string.Join("\n", demo.Messages.Concat(demo.Errors)));
        demo.Harness.Step(120);

        var music = Music;
        Assert.Equal(("theme", 12f), (music.Clip!.Name, music.Clip.Length));
        Assert.True(music.AudioSource!.IsPlaying);
        Assert.Equal("Music", music.AudioSource.OutputAudioMixerGroup!.Name);
        Assert.Equal(1f, music.Volume);

        demo.Tap(Key.M);
        Assert.Contains("demo: music off", demo.Messages);
        demo.Harness.Step(70);
        Assert.DoesNotContain(BriskSoundManager.AllAudio, a => a.Type == Audio.AudioType.Music);

        demo.Tap(Key.M);
        Assert.Equal(2, demo.Count(MusicOn));
        Assert.True(Music.IsPlaying);
        Assert.Empty(demo.Errors);
        Assert.Empty(demo.Warnings);
    }

    [Fact]
    public void P_clicks_low_while_paused_and_high_again_on_resume_and_C_chimes_to_its_end()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged(MusicOn));

        demo.Harness.Backend.TapKey(Key.P);
        demo.Harness.Step();
        Assert.Equal(["click_low"], SoundClips);
        demo.Harness.Step(10);
        Assert.Empty(SoundClips);

        demo.Harness.Backend.TapKey(Key.P);
        demo.Harness.Step();
        Assert.Equal(["click"], SoundClips);

        demo.Tap(Key.C);
        Assert.True(demo.RunUntilLogged("demo: chime finished", maxFrames: 60));
        demo.Harness.Step(60);
        Assert.Equal(1, demo.Count("demo: chime finished"));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void After_a_restart_the_new_sound_manager_is_kept_and_plays_the_music_again()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged(MusicOn));
        demo.Tap(Key.R);
        Assert.True(demo.RunUntilLogged(MusicOn, occurrences: 2, maxFrames: 600));
        demo.Harness.Step(5);

        var kept = demo.Harness.Engine.Scenes.KeptObjectsScene.GetRootObjects();
        Assert.Single(kept, o => o.Name == BriskSoundManager.ObjectName && o.IsAlive);
        Assert.True(Music.AudioSource!.IsPlaying);
        // Nothing of the first manager's music is left registered.
        Assert.All(BriskSoundManager.AllAudio, a => Assert.True(a.AudioSource is { IsAlive: true }));
        Assert.Empty(demo.Errors);
    }

    [Fact]
    public void A_script_callback_that_fails_is_one_logged_error_and_the_demo_goes_on()
    {
        using var demo = new DemoHost(content.Path);
        Assert.True(demo.RunUntilLogged(MusicOn));
        Framework.Service.SL.Lua!.DoString("SL.Audio:PlaySoundWithCallback('click', function() error('chime handler broke') end, nil, false)", "test");
        demo.Harness.Step(30);

        Assert.Single(demo.Errors, e => e.Contains("chime handler broke"));
        Assert.True(Music.AudioSource!.IsPlaying);
        demo.Tap(Key.C);
        Assert.True(demo.RunUntilLogged("demo: chime finished", maxFrames: 60));
    }
}
