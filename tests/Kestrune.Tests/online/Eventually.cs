namespace Kestrune.Tests.Online;

/// <summary>Waits, within a generous bound, for something another thread does.</summary>
internal static class Eventually
{
    public static async Task TrueAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Kestrune.TestPeer.LoopbackPeer.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("Timed out waiting until " + what);
            await Task.Delay(5);
        }
    }
}
