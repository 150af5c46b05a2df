using System.Collections;
using System.Numerics;
using Kestrune.Platform.Content.Imaging;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Http;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>
/// Shows an image fetched over HTTP in a raw image: an animated GIF plays with each frame's own delay and
/// the file's loop count, any other image shows still. Only http and https addresses are fetched, within
/// a time-out and a size cap, and a picture too large to hold in memory is refused before it is decoded.
/// The widget owns the textures it decoded and destroys them when they are replaced or cleared.
/// </summary>
public sealed partial class TavikImage : Behaviour
{
    private const string HttpScheme = "http";
    private const float LoadingSpinDegreesPerSecond = 30f;

    [SerializeField] internal RawImage? m_rawImage;
    [SerializeField] internal AspectRatioFitter? m_imgAspectCtrl;
    [SerializeField] internal FilterMode m_filterMode = FilterMode.Bilinear;
    [SerializeField] internal TextureWrapMode m_wrapMode = TextureWrapMode.Clamp;
    [SerializeField] internal bool m_loadOnStart;
    [SerializeField] internal string m_loadOnStartUrl = "";
    [SerializeField] internal bool m_rotateOnLoading;
    [SerializeField] internal bool m_outputDebugLog;
    [SerializeField] internal Image? m_LoadingImageComp;

    /// <summary>Seconds a fetch may take in all, and without progress.</summary>
    [SerializeField] internal float m_timeoutSeconds = 15f;

    /// <summary>The longest response read.</summary>
    [SerializeField] internal int m_maxBytes = 8 * 1024 * 1024;

    /// <summary>The most pixels a picture may decode to, over all its frames (64 MiB of RGBA by default).</summary>
    [SerializeField] internal long m_maxPixels = 16L * 1024 * 1024;

    private List<GifFrame>? m_gifTextureList;
    private Texture2D? _stillTexture;
    private HttpRequest? _request;
    private float m_delayTime;
    private int m_gifTextureIndex;
    private int m_nowLoopCount;
    private string? _tempUrl;
    private bool _tempAutoPlay;
    private Image? _tempLoadingImg;
    private (string Url, bool AutoPlay, Image? LoadingImage)? _inFlight;

    public State nowState { get; private set; } = State.None;

    /// <summary>The file's loop count; 0 plays until stopped.</summary>
    public int loopCount { get; private set; }

    private static float Now => Engine.Current.Time.Time;

    /// <summary>Starts a load now, or when the object next becomes active; a later parked request replaces an earlier one.</summary>
    public void SetGifFromUrl(string url, bool autoPlay = true, Image? loadingImg = null)
    {
        if (SceneObject.ActiveInHierarchy)
        {
            StartRoutine(SetGifFromUrlCoroutine(url, autoPlay, loadingImg));
            return;
        }
        _tempUrl = url;
        _tempAutoPlay = autoPlay;
        _tempLoadingImg = loadingImg;
    }

    /// <summary>The load as a frame routine, not started.</summary>
    public IEnumerator SetGifFromUrlCoroutine(string url, bool autoPlay = true, Image? loadingImage = null)
    {
        if (string.IsNullOrEmpty(url))
        {
            EngineLog.Error("URL is nothing.");
            yield break;
        }
        if (nowState == State.Loading)
        {
            EngineLog.Warning("Already loading.");
            yield break;
        }
        if (ToFetchable(url) is not { } uri)
        {
            EngineLog.Error($"Refused url '{url}': only http and https addresses are fetched.");
            yield break;
        }
        nowState = State.Loading;
        _inFlight = (url, autoPlay, loadingImage);
        var path = uri.ToString();
        if (m_rawImage is { IsAlive: true } raw) raw.Enabled = false;
        if (loadingImage is not null) m_LoadingImageComp = loadingImage;
        if (m_LoadingImageComp is { IsAlive: true } loading) loading.Enabled = true;

        var body = new MemoryStream();
        string? failure = null;
        var request = new HttpRequest(uri, null, (r, _, buffer, length) =>
        {
            if (body.Length + length > m_maxBytes)
            {
                failure = $"The response is longer than {m_maxBytes} bytes.";
                r.Abort();
                return false;
            }
            body.Write(buffer, 0, length);
            return true;
        })
        {
            Timeout = TimeSpan.FromSeconds(m_timeoutSeconds),
        };
        _request = request;
        request.Send();
        var clock = Engine.Current.TimeProvider;
        var started = clock.GetTimestamp();
        while (!request.IsFinal)
        {
            if (clock.GetElapsedTime(started).TotalSeconds > m_timeoutSeconds)
            {
                failure = $"No answer within {m_timeoutSeconds} s.";
                request.Abort();
                break;
            }
            yield return null;
        }
        _request = null;
        _inFlight = null;
        failure ??= RequestError(request);
        if (failure is not null)
        {
            EngineLog.Warning(path + " File load error.\n" + failure);
            EndWithout();
            yield break;
        }

        yield return StartRoutine(Show(path, body.ToArray(), autoPlay));
    }

    /// <summary>
    /// Shows a picture already in memory (a GIF or a still image shipped in a bundle), under the same
    /// size caps as a fetched one.
    /// </summary>
    public void SetGifFromBytes(byte[] data, bool autoPlay = true)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (nowState == State.Loading)
        {
            EngineLog.Warning("Already loading.");
            return;
        }
        if (data.Length > m_maxBytes)
        {
            EngineLog.Error($"Image too large: {data.Length} bytes, over {m_maxBytes}.");
            return;
        }
        nowState = State.Loading;
        StartRoutine(Show("the given bytes", data, autoPlay));
    }

    private IEnumerator Show(string path, byte[] data, bool autoPlay)
    {
        Clear();
        nowState = State.Loading;
        if (data.Length < 3)
        {
            EngineLog.Error($"Image decode error: {path} holds {data.Length} bytes.");
            EndWithout();
            yield break;
        }
        if (GifScanner.HasSignature(data))
        {
            if (!GifScanner.TryScan(data, out var info))
            {
                DecodeComplete(null, 0, 0, 0, autoPlay);
                yield break;
            }
            if (!FitsInMemory(path, info.Width, info.Height, info.FrameCount)) yield break;
            yield return StartRoutine(GifDecoder.Decode(data, m_filterMode, m_wrapMode, m_outputDebugLog,
                (frames, loops, width, height) => DecodeComplete(frames, loops, width, height, autoPlay)));
            yield break;
        }
        ShowStill(path, data);
    }

    public void Play()
    {
        if (nowState != State.Ready)
        {
            EngineLog.Warning("State is not READY.");
            return;
        }
        if (m_rawImage is not { IsAlive: true } raw || m_gifTextureList is not { Count: > 0 } frames)
        {
            EngineLog.Error("Raw Image or GIF Texture is nothing.");
            return;
        }
        nowState = State.Playing;
        raw.Texture = frames[0].Texture;
        m_gifTextureIndex = 0;
        m_nowLoopCount = 0;
        m_delayTime = Now + frames[0].Delay;
    }

    public void Stop()
    {
        if (nowState is not (State.Playing or State.Pause))
        {
            EngineLog.Warning("State is not Playing and Pause.");
            return;
        }
        nowState = State.Ready;
    }

    public void Pause()
    {
        if (nowState != State.Playing)
        {
            EngineLog.Warning("State is not Playing.");
            return;
        }
        nowState = State.Pause;
    }

    public void Resume()
    {
        if (nowState != State.Pause)
        {
            EngineLog.Warning("State is not Pause.");
            return;
        }
        nowState = State.Playing;
    }

    /// <summary>Drops the image and its frames and destroys the textures this widget decoded.</summary>
    public void Clear()
    {
        if (m_rawImage is { IsAlive: true } raw)
        {
            raw.Texture = null;
            raw.Enabled = false;
        }
        if (m_gifTextureList is { } frames)
            foreach (var frame in frames) frame.Texture.Destroy();
        m_gifTextureList = null;
        _stillTexture?.Destroy();
        _stillTexture = null;
        nowState = State.None;
    }

    protected override void Start()
    {
        m_rawImage ??= GetComponent<RawImage>();
        if (m_loadOnStart) SetGifFromUrl(m_loadOnStartUrl, true, null);
    }

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(_tempUrl)) return;
        var url = _tempUrl;
        _tempUrl = null;
        StartRoutine(SetGifFromUrlCoroutine(url, _tempAutoPlay, _tempLoadingImg));
    }

    // A disable stops the load's routines; the fetch is dropped (and parked again, so the next enable
    // fetches afresh) rather than leaving the widget loading for good.
    protected override void OnDisable()
    {
        if (nowState != State.Loading) return;
        _request?.Abort();
        _request = null;
        nowState = State.None;
        if (_inFlight is { } parked && string.IsNullOrEmpty(_tempUrl)) (_tempUrl, _tempAutoPlay, _tempLoadingImg) = parked;
        _inFlight = null;
    }

    protected override void Update()
    {
        if (nowState == State.Playing) StepFrame();
        else if (nowState == State.Loading && m_rotateOnLoading)
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, LoadingSpinDegreesPerSecond * MathF.PI / 180f * Engine.Current.Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        _request?.Abort();
        _request = null;
        Clear();
    }

    private void StepFrame()
    {
        if (m_rawImage is not { IsAlive: true } raw || m_gifTextureList is not { Count: > 0 } frames) return;
        if (Now < m_delayTime) return;
        m_gifTextureIndex++;
        if (m_gifTextureIndex >= frames.Count)
        {
            m_gifTextureIndex = 0;
            if (loopCount > 0)
            {
                m_nowLoopCount++;
                if (m_nowLoopCount >= loopCount)
                {
                    m_gifTextureIndex = frames.Count - 1;
                    Stop();
                    return;
                }
            }
        }
        raw.Texture = frames[m_gifTextureIndex].Texture;
        m_delayTime = Now + frames[m_gifTextureIndex].Delay;
    }

    private void DecodeComplete(List<GifFrame>? frames, int loops, int width, int height, bool autoPlay)
    {
        if (frames is null)
        {
            EngineLog.Error("Gif texture get error.");
            EndWithout();
            return;
        }
        if (!IsAlive)
        {
            foreach (var frame in frames) frame.Texture.Destroy();
            return;
        }
        m_gifTextureList = frames;
        loopCount = loops;
        nowState = State.Ready;
        Shown(width, height);
        if (autoPlay) Play();
    }

    private void ShowStill(string path, byte[] data)
    {
        if (!StillImageDecoder.TryReadSize(data, out var width, out var height))
        {
            EngineLog.Error($"Image decode error: {path} is no image this widget reads.");
            EndWithout();
            return;
        }
        if (!FitsInMemory(path, width, height, 1)) return;
        if (StillImageDecoder.TryDecode(data, m_filterMode, m_wrapMode, out var error) is not { } texture)
        {
            EngineLog.Error($"Image decode error: {path}: {error}");
            EndWithout();
            return;
        }
        _stillTexture = texture;
        if (m_rawImage is { IsAlive: true } raw) raw.Texture = texture;
        nowState = State.Ready;
        Shown(texture.Width, texture.Height);
    }

    private void Shown(int width, int height)
    {
        if (m_imgAspectCtrl is { IsAlive: true } aspect && height > 0) aspect.AspectRatio = width / (float)height;
        if (m_rotateOnLoading) Transform.LocalRotation = Quaternion.Identity;
        if (m_rawImage is { IsAlive: true } raw) raw.Enabled = true;
        if (m_LoadingImageComp is { IsAlive: true } loading) loading.Enabled = false;
    }

    private bool FitsInMemory(string path, int width, int height, int frames)
    {
        if ((long)width * height * frames <= m_maxPixels) return true;
        EngineLog.Error($"Image too large: {path} is {width}x{height} with {frames} frame(s), over {m_maxPixels} pixels.");
        EndWithout();
        return false;
    }

    /// <summary>Back to nothing shown after a failure: the loading image goes away too.</summary>
    private void EndWithout()
    {
        nowState = State.None;
        if (m_LoadingImageComp is { IsAlive: true } loading) loading.Enabled = false;
    }

    private static string? RequestError(HttpRequest request)
    {
        if (request.State != HttpRequestState.Finished)
            return request.Exception?.Message ?? $"The request ended {request.State}.";
        if (request.Response is not { IsSuccess: true } response)
            return $"HTTP {request.Response?.StatusCode ?? 0}";
        return null;
    }

    /// <summary>
    /// The address to fetch: one naming http or https as it stands, a bare host and path with the HTTP
    /// scheme in front. A path on this machine or any other scheme is refused.
    /// </summary>
    internal static Uri? ToFetchable(string url)
    {
        var trimmed = url.Trim();
        if (trimmed.StartsWith('/') || trimmed.StartsWith('\\')) return null;
        var named = trimmed.StartsWith(HttpScheme, StringComparison.OrdinalIgnoreCase);
        if (!named && trimmed.Contains("://", StringComparison.Ordinal)) return null;
        var path = named ? trimmed : HttpScheme + "://" + trimmed;
        if (!Uri.TryCreate(path, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }
}
