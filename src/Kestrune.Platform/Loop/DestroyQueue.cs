using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Loop;

/// <summary>Destroys requested during the frame, carried out at its end in request order.</summary>
internal sealed class DestroyQueue
{
    private List<object> _pending = [];

    public int Count => _pending.Count;

    public void Defer(SceneObject obj)
    {
        obj.DestroyPending = true;
        _pending.Add(obj);
    }

    public void Defer(Component component) => _pending.Add(component);

    /// <summary>Runs until no destroy is pending; a destroy callback may request more.</summary>
    public void Run()
    {
        while (_pending.Count > 0)
        {
            var batch = _pending;
            _pending = [];
            foreach (var item in batch)
            {
                if (item is SceneObject o) SceneObject.DestroyImmediate(o);
                else SceneObject.DestroyImmediate((Component)item);
            }
        }
    }
}
