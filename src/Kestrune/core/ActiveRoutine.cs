using System.Collections;

namespace Framework.Service;

/// <summary>
/// Steps an inner routine only while its service is active; the flag is tested before every step,
/// the first included, so a routine started through an inactive service ends at once.
/// </summary>
internal sealed class ActiveRoutine(IEnumerator inner, Func<bool> isActive) : IEnumerator
{
    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (!isActive() || !inner.MoveNext())
        {
            Current = null;
            return false;
        }
        Current = inner.Current;
        return true;
    }

    public void Reset() => throw new NotSupportedException();
}
