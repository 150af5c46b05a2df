using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Scenes;

namespace Corvale.Sound;

/// <summary>
/// The sound manager: a static registry of playing sounds, one map per kind, advanced once a frame
/// by the component on the kept object "BriskSoundManager". It gives each sound its mixer group, keeps
/// per-object switch values and the group volumes, and forgets sounds that ended.
/// </summary>
public sealed class BriskSoundManager : Behaviour
{
    public const string ObjectName = "BriskSoundManager";

    private static float _musicAudioClipVolume = 1f;
    private static BriskSoundManager? instance;
    private static Dictionary<int, Audio> musicAudio = [];
    private static Dictionary<int, Audio> soundsAudio = [];
    private static Dictionary<int, Audio> UISoundsAudio = [];
    private static AudioMixer? _audioMixer;
    private static Dictionary<int, Dictionary<string, string>> _audioSwitchs = [];
    private static bool initialized;
    private static List<int> NeedRemove = [];
    private static bool _staticSetUp;
    // The pass walks a copy of each map held here, reused across frames, so a stop callback that
    // plays or stops other sounds never disturbs the walk; sounds it adds are updated from the next pass.
    private static Audio?[] _passBuffer = new Audio?[16];
    private static readonly HashSet<string> WarnedGroups = new(StringComparer.Ordinal);

    public static float GlobalVolume { get; set; } = 1f;

    public static float GlobalMusicVolume { get; set; } = 1f;

    public static float GlobalSoundsVolume { get; set; } = 1f;

    public static float GlobalUISoundsVolume { get; set; } = 1f;

    /// <summary>The volume the audio service gives new music; setting it fades every registered music to it.</summary>
    public static float MusicAudioClipVolume
    {
        get
        {
            EnsureSetUp();
            return _musicAudioClipVolume;
        }
        set
        {
            EnsureSetUp();
            _musicAudioClipVolume = value;
            foreach (var music in musicAudio.Values) music.SetVolume(value);
        }
    }

    /// <summary>The manager component, created on first need.</summary>
    public static BriskSoundManager Instance
    {
        get
        {
            EnsureSetUp();
            if (instance is null || !instance.IsAlive) instance = CreateInstance();
            return instance;
        }
    }

    /// <summary>Every registered sound, music first, for inspection.</summary>
    public static IEnumerable<Audio> AllAudio => musicAudio.Values.Concat(soundsAudio.Values).Concat(UISoundsAudio.Values);

    public static void SetAudioMixer(AudioMixer? mixer)
    {
        EnsureSetUp();
        _audioMixer = mixer;
    }

    /// <summary>Stops every music with its own fade-out, then plays the clip as the only music.</summary>
    public static int PlayMusic(AudioClip? clip, float volume, bool loop, bool persist, float fadeInSeconds, float fadeOutSeconds) =>
        PlayAudio(Audio.AudioType.Music, clip, volume, loop, persist, fadeInSeconds, fadeOutSeconds, null);

    public static int PlaySound(AudioClip? clip, float volume, bool loop, Transform? sourceTransform) =>
        PlayAudio(Audio.AudioType.Sound, clip, volume, loop, false, 0f, 0f, sourceTransform);

    /// <summary>Registers a sound without starting it; unless played before the next frame pass, that pass forgets it.</summary>
    public static int PrepareSound(AudioClip? clip, float volume, bool loop, Transform? sourceTransform) =>
        PrepareAudio(Audio.AudioType.Sound, clip, volume, loop, false, 0f, 0f, sourceTransform);

    public static Audio? GetAudio(int audioID)
    {
        EnsureSetUp();
        if (musicAudio.TryGetValue(audioID, out var audio)) return audio;
        if (soundsAudio.TryGetValue(audioID, out audio)) return audio;
        return UISoundsAudio.TryGetValue(audioID, out audio) ? audio : null;
    }

    /// <summary>Stops every music; a positive fade-out replaces each one's own.</summary>
    public static void StopAllMusic(float fadeOutSeconds = -1f)
    {
        EnsureSetUp();
        foreach (var music in musicAudio.Values)
        {
            if (fadeOutSeconds > 0) music.FadeOutSeconds = fadeOutSeconds;
            music.Stop();
        }
    }

    public static void SetSwitch(string switchGroup, string value, Transform? sourceTran)
    {
        EnsureSetUp();
        var key = SwitchKey(sourceTran);
        if (!_audioSwitchs.TryGetValue(key, out var groups)) _audioSwitchs[key] = groups = new Dictionary<string, string>(StringComparer.Ordinal);
        groups[switchGroup] = value ?? "";
    }

    /// <summary>The object's value for the group, or "" when it has none.</summary>
    public static string GetSwitch(string switchGroup, Transform? sourceTran)
    {
        EnsureSetUp();
        return _audioSwitchs.TryGetValue(SwitchKey(sourceTran), out var groups) && groups.TryGetValue(switchGroup, out var value) ? value : "";
    }

    internal static float GroupVolume(Audio.AudioType type) => type switch
    {
        Audio.AudioType.Music => GlobalMusicVolume,
        Audio.AudioType.Sound => GlobalSoundsVolume,
        _ => GlobalUISoundsVolume,
    };

    internal static void WarnMissingGroup(AudioMixer mixer, string group)
    {
        if (WarnedGroups.Add(mixer.Name + "/" + group))
            EngineLog.Warning($"[Brisk Sound Manager] The mixer '{mixer.Name}' has no group '{group}'; its sounds play without a group.");
    }

    /// <summary>Back to a fresh process: no manager, no sounds, volumes at 1, identifiers from 1.</summary>
    internal static void Reset()
    {
        instance = null;
        initialized = false;
        _staticSetUp = false;
        _audioMixer = null;
        musicAudio = [];
        soundsAudio = [];
        UISoundsAudio = [];
        _audioSwitchs = [];
        NeedRemove = [];
        _musicAudioClipVolume = 1f;
        GlobalVolume = GlobalMusicVolume = GlobalSoundsVolume = GlobalUISoundsVolume = 1f;
        Array.Clear(_passBuffer);
        WarnedGroups.Clear();
        Audio.ResetCounter();
    }

    /// <summary>Runs once: the kind maps and the volumes. Every manager object is kept across scene loads.</summary>
    public void Init()
    {
        if (!initialized)
        {
            musicAudio = [];
            soundsAudio = [];
            UISoundsAudio = [];
            GlobalVolume = GlobalMusicVolume = GlobalSoundsVolume = GlobalUISoundsVolume = 1f;
            initialized = true;
        }
        // A manager made again after a restart destroyed the first one is kept too; otherwise the next
        // scene load would take it, and the persistent music playing on it, away.
        SceneObject.KeepAlive(SceneObject);
    }

    protected override void OnEnable() => Engine.Current.Scenes.SceneLoaded += OnSceneLoaded;

    protected override void OnDisable()
    {
        if (Engine.HasCurrent) Engine.Current.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    protected override void Update() => FramePass();

    /// <summary>One step of every registered sound, music first; ended sounds are forgotten after their kind's walk.</summary>
    internal static void FramePass()
    {
        Pass(musicAudio);
        Pass(soundsAudio);
        Pass(UISoundsAudio);
    }

    /// <summary>The three kind maps, for measuring the pass against other ways to walk them.</summary>
    internal static Dictionary<int, Audio>[] Registries => [musicAudio, soundsAudio, UISoundsAudio];

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        // Sounds whose source lived on this object can never play again; none stays registered.
        Forget(musicAudio, a => a.SourceTransform == Transform);
        Forget(soundsAudio, a => a.SourceTransform == Transform);
        Forget(UISoundsAudio, a => a.SourceTransform == Transform);
    }

    private static void EnsureSetUp()
    {
        if (_staticSetUp) return;
        _staticSetUp = true;
        _musicAudioClipVolume = 1f;
        _audioSwitchs = [];
        NeedRemove = [];
        instance = SceneObject.FindFirstObjectOfType<BriskSoundManager>() ?? CreateInstance();
        instance.Init();
    }

    private static BriskSoundManager CreateInstance()
    {
        var manager = new SceneObject(ObjectName).AddComponent<BriskSoundManager>();
        if (_staticSetUp && initialized) manager.Init();
        return manager;
    }

    private static int PrepareAudio(Audio.AudioType type, AudioClip? clip, float volume, bool loop, bool persist, float fadeIn, float fadeOut, Transform? sourceTransform)
    {
        if (clip is null) EngineLog.Error("[Brisk Sound Manager] Audio clip is null");
        var audio = new Audio(type, clip, loop, persist, volume, fadeIn, fadeOut, sourceTransform ?? Instance.Transform);
        audio.SetAudioMixer(_audioMixer);
        MapOf(type)[audio.AudioID] = audio;
        return audio.AudioID;
    }

    private static int PlayAudio(Audio.AudioType type, AudioClip? clip, float volume, bool loop, bool persist, float fadeIn, float fadeOut, Transform? sourceTransform)
    {
        EnsureSetUp();
        if (type == Audio.AudioType.Music) StopAllMusic();
        var id = PrepareAudio(type, clip, volume, loop, persist, fadeIn, fadeOut, sourceTransform);
        MapOf(type)[id].Play();
        return id;
    }

    private static Dictionary<int, Audio> MapOf(Audio.AudioType type) => type switch
    {
        Audio.AudioType.Music => musicAudio,
        Audio.AudioType.Sound => soundsAudio,
        _ => UISoundsAudio,
    };

    private static int SwitchKey(Transform? transform) => transform is null ? 0 : transform.SceneObject.InstanceId;

    private static void Pass(Dictionary<int, Audio> map)
    {
        var count = map.Count;
        if (count == 0) return;
        if (_passBuffer.Length < count) _passBuffer = new Audio?[Math.Max(count, _passBuffer.Length * 2)];
        map.Values.CopyTo(_passBuffer!, 0);
        var removals = 0;
        for (var i = 0; i < count; i++)
        {
            var audio = _passBuffer[i]!;
            _passBuffer[i] = null;
            audio.Update();
            if (audio.IsPlaying || audio.Paused) continue;
            audio.DestroySource();
            if (removals < NeedRemove.Count) NeedRemove[removals] = audio.AudioID;
            else NeedRemove.Add(audio.AudioID);
            removals++;
        }
        for (var i = 0; i < removals; i++) map.Remove(NeedRemove[i]);
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Forget(musicAudio, a => !a.Persist && a.Activated);
        Forget(soundsAudio, a => !a.Persist && a.Activated);
        Forget(UISoundsAudio, a => !a.Persist && a.Activated);
    }

    private static void Forget(Dictionary<int, Audio> map, Func<Audio, bool> drop)
    {
        var removals = 0;
        foreach (var audio in map.Values)
        {
            if (!drop(audio)) continue;
            audio.DestroySource();
            if (removals < NeedRemove.Count) NeedRemove[removals] = audio.AudioID;
            else NeedRemove.Add(audio.AudioID);
            removals++;
        }
        for (var i = 0; i < removals; i++) map.Remove(NeedRemove[i]);
    }
}
