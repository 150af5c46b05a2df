using Framework;
using Kestrune.Platform.Content.Imaging;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;
using Kestrune.Platform.UI;
using Kestrune.TestPeer;
using Kestrune.Tests.Update;

namespace Kestrune.Tests.UI.Widgets;

[Collection("Engine")]
public sealed class TavikImageTests : IDisposable
{
    private static readonly Color[] Palette = [Color.Red, Color.Blue];

    private readonly Dictionary<string, byte[]> _files = new();
    private readonly DownloadBench _bench;

    public TavikImageTests()
    {
        _bench = new DownloadBench(Serve);
        _files["two.gif"] = TwoFrames(loopCount: 2);
        _files["endless.gif"] = TwoFrames(loopCount: 0);
        _files["still.png"] = PngEncoder.Encode(3, 2, Texture2D.Solid(3, 2, 0, 255, 0).Pixels);
        _files["tiny"] = [(byte)'G', (byte)'I'];
        _files["huge.gif"] = GifEncoder.Encode(1000, 1000, Palette, [(new byte[1000 * 1000], 10)], 1);
        _files["garbage"] = "<html>not a picture</html>"u8.ToArray();
        _files["broken.png"] = [.. PngEncoder.Encode(3, 2, Texture2D.Solid(3, 2, 0, 255, 0).Pixels).AsSpan(0, 40)];
        _files["broken.gif"] = [.. "GIF89a"u8, 1, 0, 1, 0, 0, 0, 0, 0x2C];
    }

    public void Dispose() => _bench.Dispose();

    private async Task Serve(HttpExchange e)
    {
        var name = e.Path.TrimStart('/');
        if (name == "slow")
        {
            await Task.Delay(Timeout.Infinite, e.Stopping);
            return;
        }
        if (_files.TryGetValue(name, out var file)) await e.AnswerAsync(200, file);
        else await e.AnswerAsync(404, []);
    }

    private static byte[] TwoFrames(int loopCount) =>
        GifEncoder.Encode(2, 2, Palette, [(new byte[] { 0, 0, 0, 0 }, 10), (new byte[] { 1, 1, 1, 1 }, 10)], loopCount);

    private static TavikImage Widget(bool withLoadingImage = true)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var obj = new SceneObject("Picture");
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SetParent(canvas.Transform, false);
        var raw = obj.AddComponent<RawImage>();
        var widget = obj.AddComponent<TavikImage>();
        widget.m_rawImage = raw;
        widget.m_timeoutSeconds = 2f;
        if (withLoadingImage)
        {
            var spinner = new SceneObject("Spinner").AddComponent<Image>();
            spinner.Transform.SetParent(obj.Transform, false);
            widget.m_LoadingImageComp = spinner;
        }
        obj.SetActive(true);
        return widget;
    }

    private void Load(TavikImage widget, string url, bool autoPlay = true)
    {
        widget.SetGifFromUrl(url, autoPlay);
        _bench.RunUntilWithClockHeld(() => widget.nowState != TavikImage.State.Loading);
    }

    private static byte Red(TavikImage widget) => widget.m_rawImage!.Texture!.GetPixel(0, 0).R;

    [Fact]
    public void A_gif_with_two_loops_shows_each_frame_twice_then_stays_ready_on_the_last()
    {
        var widget = Widget();
        Load(widget, _bench.Url("two.gif"));
        Assert.Equal(TavikImage.State.Playing, widget.nowState);
        Assert.Equal(2, widget.loopCount);
        Assert.False(widget.m_LoadingImageComp!.Enabled);
        var shown = new List<byte>();
        for (var frame = 0; frame < 200 && widget.nowState == TavikImage.State.Playing; frame++)
        {
            var red = Red(widget);
            if (shown.Count == 0 || shown[^1] != red) shown.Add(red);
            _bench.Harness.Step();
        }
        Assert.Equal([255, 0, 255, 0], shown);
        Assert.Equal(TavikImage.State.Ready, widget.nowState);
        Assert.Equal(0, Red(widget));
    }

    [Fact]
    public void A_gif_with_loop_count_zero_plays_until_stopped()
    {
        var widget = Widget();
        Load(widget, _bench.Url("endless.gif"));
        Assert.Equal(0, widget.loopCount);
        _bench.Harness.Step(2000);
        Assert.Equal(TavikImage.State.Playing, widget.nowState);
        widget.Stop();
        Assert.Equal(TavikImage.State.Ready, widget.nowState);
    }

    [Fact]
    public void A_still_image_ends_ready_and_its_texture_goes_when_replaced()
    {
        var widget = Widget(withLoadingImage: false);
        Load(widget, _bench.Url("still.png"));
        Assert.Equal(TavikImage.State.Ready, widget.nowState);
        var first = widget.m_rawImage!.Texture!;
        Assert.Equal((3, 2), (first.Width, first.Height));
        Assert.True(widget.m_rawImage.Enabled);

        Load(widget, _bench.Url("two.gif"));
        Assert.True(first.IsDestroyed);
        widget.Clear();
        Assert.Equal(TavikImage.State.None, widget.nowState);
        Assert.Null(widget.m_rawImage.Texture);
    }

    [Theory]
    [InlineData("/etc/passwd")]
    [InlineData("ftp://127.0.0.1/two.gif")]
    [InlineData("file:///etc/passwd")]
    [InlineData("httpx://127.0.0.1/two.gif")]
    public void A_url_that_is_not_http_is_refused_before_any_request(string url)
    {
        var widget = Widget();
        widget.SetGifFromUrl(url);
        _bench.Harness.Step(5);
        Assert.Equal(TavikImage.State.None, widget.nowState);
        Assert.Contains(_bench.Errors, l => l.Contains("Refused url") && l.Contains(url));
        Assert.Empty(_bench.Peer.Requests);
    }

    [Theory]
    [InlineData("example.com/a.gif", "http://example.com/a.gif")]
    [InlineData("https://example.com/a.gif", "https://example.com/a.gif")]
    [InlineData("http://example.com:81/a.gif", "http://example.com:81/a.gif")]
    public void A_bare_host_gets_the_http_scheme_and_a_named_scheme_stays(string url, string fetched) =>
        Assert.Equal(fetched, TavikImage.ToFetchable(url)!.ToString());

    [Theory]
    [InlineData("huge.gif", "Image too large")]
    [InlineData("tiny", "Image decode error")]
    [InlineData("broken.gif", "Gif texture get error.")]
    [InlineData("garbage", "Image decode error")]
    [InlineData("broken.png", "Image decode error")]
    [InlineData("missing", "File load error.\nHTTP 404")]
    public void A_picture_that_cannot_be_shown_leaves_nothing(string name, string line)
    {
        var widget = Widget();
        widget.m_maxPixels = 500_000;
        Load(widget, _bench.Url(name));
        Assert.Equal(TavikImage.State.None, widget.nowState);
        Assert.Contains(_bench.Harness.Log.Entries, e => e.Message.Contains(line));
        Assert.False(widget.m_LoadingImageComp!.Enabled);
    }

    [Fact]
    public void A_response_over_the_byte_cap_is_dropped()
    {
        var widget = Widget();
        widget.m_maxBytes = 1000;
        Load(widget, _bench.Url("huge.gif"));
        Assert.Equal(TavikImage.State.None, widget.nowState);
        Assert.Contains(_bench.Warnings, l => l.Contains("longer than 1000 bytes"));
    }

    [Fact]
    public void A_server_that_never_answers_times_out()
    {
        var widget = Widget();
        widget.SetGifFromUrl(_bench.Url("slow"));
        _bench.RunUntil(() => widget.nowState != TavikImage.State.Loading);
        Assert.Equal(TavikImage.State.None, widget.nowState);
        Assert.Contains(_bench.Warnings, l => l.Contains("slow File load error."));
    }

    [Fact]
    public void A_second_load_while_loading_is_refused_and_an_inactive_widget_parks_its_load()
    {
        var widget = Widget();
        widget.SceneObject.SetActive(false);
        widget.SetGifFromUrl(_bench.Url("two.gif"), autoPlay: false);
        _bench.Harness.Step(3);
        Assert.Equal(TavikImage.State.None, widget.nowState);
        widget.SceneObject.SetActive(true);
        Assert.Equal(TavikImage.State.Loading, widget.nowState);
        widget.SetGifFromUrl(_bench.Url("still.png"));
        Assert.Contains(_bench.Warnings, l => l == "Already loading.");
        _bench.RunUntilWithClockHeld(() => widget.nowState != TavikImage.State.Loading);
        Assert.Equal(TavikImage.State.Ready, widget.nowState);
        Assert.Single(_bench.Peer.Requests);
        widget.Pause();
        Assert.Contains(_bench.Warnings, l => l == "State is not Playing.");
    }

    [Fact]
    public void A_widget_disabled_mid_load_fetches_again_when_enabled()
    {
        var widget = Widget();
        widget.SetGifFromUrl(_bench.Url("slow"));
        _bench.Harness.Step();
        widget.SceneObject.SetActive(false);
        Assert.Equal(TavikImage.State.None, widget.nowState);
        widget.SceneObject.SetActive(true);
        Assert.Equal(TavikImage.State.Loading, widget.nowState);
    }

    [Fact]
    public void A_packaged_gif_plays_from_its_bytes_under_the_same_caps()
    {
        var widget = Widget();
        widget.SetGifFromBytes(_files["two.gif"]);
        _bench.Harness.Step(5);
        Assert.Equal(TavikImage.State.Playing, widget.nowState);
        widget.m_maxPixels = 500_000;
        widget.SetGifFromBytes(_files["huge.gif"]);
        _bench.Harness.Step(5);
        Assert.Equal(TavikImage.State.None, widget.nowState);
        Assert.Contains(_bench.Errors, l => l.Contains("Image too large"));
    }
}
