using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Tests.Loop;

/// <summary>Records its callbacks into a shared trace as "name:Callback".</summary>
public class TraceBehaviour : Behaviour
{
    public static List<string> Trace { get; } = [];

    public string Label { get; set; } = "";

    private string Tag => string.IsNullOrEmpty(Label) ? Name : Label;

    protected internal override void Awake() => Trace.Add($"{Tag}:Awake");

    protected internal override void OnEnable() => Trace.Add($"{Tag}:OnEnable");

    protected internal override void Start() => Trace.Add($"{Tag}:Start");

    protected internal override void Update() => Trace.Add($"{Tag}:Update");

    protected internal override void LateUpdate() => Trace.Add($"{Tag}:LateUpdate");

    protected internal override void FixedUpdate() => Trace.Add($"{Tag}:FixedUpdate");

    protected internal override void OnDisable() => Trace.Add($"{Tag}:OnDisable");

    protected internal override void OnDestroy() => Trace.Add($"{Tag}:OnDestroy");

    protected internal override void OnApplicationQuit() => Trace.Add($"{Tag}:OnApplicationQuit");
}
