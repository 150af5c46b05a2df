using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>A small self-contained pool of copies of one template, set in the template that carries it.</summary>
public sealed class SimpleObjectPool : Behaviour
{
    private readonly Stack<SceneObject> _inactiveInstances = new();
    public SceneObject? _poolTemplate;

    public SceneObject GetObject()
    {
        SceneObject instance;
        if (_inactiveInstances.Count > 0)
        {
            instance = _inactiveInstances.Pop();
        }
        else
        {
            instance = SceneObject.Instantiate(_poolTemplate ?? throw new InvalidOperationException("The pool has no template."));
            instance.AddComponent<PooledObject>().pool = this;
        }
        instance.Transform.SetParent(null, false);
        instance.SetActive(true);
        return instance;
    }

    public void ReturnObject(SceneObject toReturn)
    {
        if (toReturn.GetComponent<PooledObject>() is { } pooled && pooled.pool == this)
        {
            if (toReturn.ActiveInHierarchy) toReturn.Transform.SetParent(Transform, false);
            toReturn.SetActive(false);
            _inactiveInstances.Push(toReturn);
            return;
        }
        EngineLog.Warning(toReturn.Name + " was returned to a pool it wasn't spawned from! Destroying.");
        SceneObject.Destroy(toReturn);
    }
}
