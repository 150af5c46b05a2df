using Kestrune.Platform.Effects;
using Kestrune.Platform.Raylib.Effects;

namespace Kestrune.EndToEnd.Tests.Desktop;

/// <summary>The bookkeeping of the window's render textures, with numbered stand-ins for the GPU objects.</summary>
public sealed class RenderTargetCacheTests
{
    private readonly List<int> _made = [];
    private readonly List<int> _freed = [];
    private readonly RenderTargetCache<int> _cache;

    public RenderTargetCacheTests() => _cache = new RenderTargetCache<int>((w, h) =>
    {
        _made.Add(w * 10_000 + h);
        return w == 9999 ? null : _made.Count;
    }, _freed.Add);

    [Fact]
    public void A_texture_is_made_once_and_freed_at_the_end_of_the_frame_it_was_released_in()
    {
        var texture = new RenderTexture(64, 32);
        Assert.Equal(1, _cache.Get(texture));
        Assert.Equal(1, _cache.Get(texture));
        Assert.Equal([64 * 10_000 + 32], _made);

        texture.Release();
        _cache.EndFrame();
        Assert.Equal([1], _freed);
        Assert.Null(_cache.Get(texture));
        Assert.Equal(0, _cache.Count);
    }

    [Fact]
    public void A_texture_nobody_draws_is_freed_after_the_idle_frames_and_made_again_when_it_returns()
    {
        var kept = new RenderTexture(8, 8);
        var dropped = new RenderTexture(16, 16);
        _cache.Get(kept);
        _cache.Get(dropped);
        for (var i = 0; i < RenderTargetCache<int>.IdleFramesBeforeRelease; i++)
        {
            _cache.Get(kept);
            _cache.EndFrame();
        }
        Assert.Empty(_freed);
        _cache.Get(kept);
        _cache.EndFrame();
        Assert.Equal([2], _freed);

        Assert.Equal(3, _cache.Get(dropped));
    }

    [Fact]
    public void A_size_the_gpu_refuses_is_asked_for_once_and_read_as_missing()
    {
        var huge = new RenderTexture(9999, 9999);
        Assert.Null(_cache.Get(huge));
        Assert.Null(_cache.Get(huge));
        Assert.Single(_made);
        _cache.Dispose();
        Assert.Empty(_freed);
    }

    [Fact]
    public void Disposing_frees_every_texture_still_held()
    {
        _cache.Get(new RenderTexture(4, 4));
        _cache.Get(new RenderTexture(4, 4));
        _cache.Dispose();
        Assert.Equal([1, 2], _freed.Order());
        Assert.Equal(0, _cache.Count);
    }
}
