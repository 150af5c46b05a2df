using Framework;

namespace Kestrune.Tests;

public sealed class LogTests
{
    [Fact]
    public void Time_stamp_pads_hour_and_milliseconds()
    {
        Assert.Equal("[2024-03-05 09:05:03Z 007]", Log.Stamp(new DateTime(2024, 3, 5, 9, 5, 3, 7)));
    }
}
