using Kestrune.Platform.Input;
using Kestrune.Platform.Raylib;

namespace Kestrune.EndToEnd.Tests.Desktop;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_key_is_polled_from_its_own_raylib_key()
    {
        var mapped = KeyMap.Pairs.Select(p => p.Key).ToArray();

        Assert.Equal(Enum.GetValues<Key>().Where(k => k != Key.None).Order(), mapped.Order());
        Assert.Equal(KeyMap.Pairs.Length, KeyMap.Pairs.Select(p => p.Raylib).Distinct().Count());
    }
}
