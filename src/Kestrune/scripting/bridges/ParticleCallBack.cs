using Framework.Scripting;
using Kestrune.Platform.Content.Serialization;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Particles;

namespace Framework;

/// <summary>
/// Makes the particle system beside it a one-shot and tells the table of the gameplay object set in the
/// template ("Particle_CallBack") when the effect has ended.
/// </summary>
public sealed class ParticleCallBack : BaseBehaviour, IParticleSystemStoppedHandler
{
    private BridgeOwner Owner => new(nameof(ParticleCallBack), this);

    [SerializeField] internal SceneObject? _object;
    private LuaTable? _table;

    protected override string GlobalClockKey => "Player";

    /// <summary>The table of the object binder on the template's object, found on first use and kept.</summary>
    public LuaTable? Table => _table ??= BridgeLua.TableOf<ObjectBinder>(_object, Owner);

    protected override void Start() => ParticleEnding.CallBackOnStop(this);

    public void OnParticleSystemStopped() => BridgeLua.Call(Table, ScriptEntries.ParticleCallBack, Owner);
}
