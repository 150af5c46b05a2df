namespace Kestrune.Platform.BehaviourTrees;

/// <summary>Runs until <see cref="Seconds"/> of the tree's clock have passed since it started, then succeeds.</summary>
public sealed class Wait : TreeTask
{
    private float _elapsed;

    public SharedFloat Seconds { get; set; } = new();

    public override void OnStart() => _elapsed = 0;

    public override TreeStatus OnUpdate()
    {
        _elapsed += Owner?.DeltaTime ?? 0;
        return _elapsed >= Seconds.Value ? TreeStatus.Success : TreeStatus.Running;
    }
}
