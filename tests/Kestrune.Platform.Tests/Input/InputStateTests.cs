using System.Numerics;
using Kestrune.Platform.Input;

namespace Kestrune.Platform.Tests.Input;

public sealed class InputStateTests
{
    [Fact]
    public void A_touch_begins_moves_stays_and_ends_across_frames()
    {
        var s = new InputState();
        var seen = new List<(TouchPhase, Vector2)>();
        void Frame(Action<InputState> report)
        {
            s.BeginFrame();
            report(s);
            var t = s.GetTouch(0);
            seen.Add((t.Phase, t.DeltaPosition));
        }

        Frame(x => x.SetTouch(7, new Vector2(10, 10)));
        Frame(x => x.SetTouch(7, new Vector2(15, 10)));
        Frame(_ => { });
        Frame(x => x.EndTouch(7));
        s.BeginFrame();

        Assert.Equal([
            (TouchPhase.Began, Vector2.Zero), (TouchPhase.Moved, new Vector2(5, 0)),
            (TouchPhase.Stationary, Vector2.Zero), (TouchPhase.Ended, Vector2.Zero)], seen);
        Assert.Equal(0, s.TouchCount);
    }

    [Fact]
    public void Touches_keep_the_order_they_began_in_and_a_bad_index_names_the_count()
    {
        var s = new InputState();
        s.SetTouch(4, Vector2.Zero);
        s.SetTouch(1, Vector2.One);
        s.CancelTouch(4);

        Assert.Equal([4, 1], new[] { s.GetTouch(0).FingerId, s.GetTouch(1).FingerId });
        Assert.Equal(TouchPhase.Canceled, s.GetTouch(0).Phase);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => s.GetTouch(2));
        Assert.Contains("There are 2 touches this frame.", error.Message);
    }

    [Fact]
    public void Typed_text_is_kept_for_one_frame_in_typing_order()
    {
        var s = new InputState();
        s.AddCharacter('h');
        s.AddText("i 你好");
        Assert.Equal("hi 你好", s.InputString);

        s.BeginFrame();
        Assert.Equal("", s.InputString);
    }
}
