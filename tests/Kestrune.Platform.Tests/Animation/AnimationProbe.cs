using Kestrune.Platform.Animation;
using Kestrune.Platform.Mathematics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Tests.Animation;

/// <summary>A component the engine knows nothing of, with members clips may drive and event receivers.</summary>
public sealed class AnimationProbe : Behaviour
{
    public readonly List<string> Calls = [];

    public float Level { get; set; }

    public Color Tint { get; set; } = Color.White;

    public int Stage;

    public bool Lit;

    public void Step(string foot) => Calls.Add("Step " + foot);

    public void Land() => Calls.Add("Land");

    public void Record(AnimationEvent e) => Calls.Add($"Record {e.StringParameter} {e.FloatParameter} {e.IntParameter} {e.Clip?.Name}");

    public void Explode(string _) => throw new InvalidOperationException("receiver broke");
}
