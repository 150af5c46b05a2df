using System.Collections;

namespace Framework.Service;

/// <summary>A load the manager steps every frame; as an iterator it runs until <see cref="IsDone"/>, so routines can wait on it.</summary>
public abstract class AssetBundleLoadOperation : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => !IsDone();

    public void Reset()
    {
    }

    /// <summary>True while the operation needs further steps.</summary>
    public abstract bool Update();

    public abstract bool IsDone();
}
