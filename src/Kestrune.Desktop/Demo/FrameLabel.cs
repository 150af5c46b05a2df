using System.Globalization;
using Kestrune.Platform.Loop;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Desktop.Demo;

/// <summary>Shows the frame count and the engine time in the text beside it.</summary>
public sealed class FrameLabel : Behaviour
{
    private TextRenderer? _text;

    protected override void Awake() => _text = SceneObject.GetComponent<TextRenderer>();

    protected override void Update()
    {
        if (_text is null) return;
        var time = Engine.Current.Time;
        _text.Text = string.Create(CultureInfo.InvariantCulture, $"frame {time.FrameCount}   t = {time.Time:0.00} s");
    }
}
