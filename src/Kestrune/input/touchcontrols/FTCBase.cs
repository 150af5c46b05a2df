using Kestrune.Platform.Objects;

namespace Framework.TouchControls;

/// <summary>A touch control: registered by its object's name from its wake-up until it is destroyed.</summary>
public abstract class FTCBase : Behaviour
{
    protected virtual void OnInitialize() { }

    protected virtual void OnUpdate() { }

    protected override void Awake() => FTCInput.Register(this);

    protected override void Start() => OnInitialize();

    protected override void Update() => OnUpdate();

    protected override void OnDestroy() => FTCInput.Unregister(this);
}
