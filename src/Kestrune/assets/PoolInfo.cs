using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>A pool configuration record open to the scripts; nothing in the host reads it.</summary>
public sealed class PoolInfo
{
    public bool fixedSize;
    public string poolName = "";
    public int poolSize;
    public SceneObject? poolTemplate;
}
