namespace Framework.Service;

/// <summary>Marks an object made by a <see cref="SimpleObjectPool"/>.</summary>
public sealed class PooledObject : BaseBehaviour
{
    public SimpleObjectPool? pool;
}
