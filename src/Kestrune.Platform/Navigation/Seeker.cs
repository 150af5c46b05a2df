using System.Numerics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Navigation;

/// <summary>Finds paths for its object on the scene's path finder, with its own endpoint modes and graph mask.</summary>
public sealed class Seeker : Behaviour
{
    public PathEndpointMode StartEndpoint = PathEndpointMode.ClosestOnNode;

    public PathEndpointMode EndEndpoint = PathEndpointMode.ClosestOnNode;

    /// <summary>Bit i lets the seeker plan on the path finder's graph i.</summary>
    public int GraphMask = -1;

    private NavigationPath? _current;

    /// <summary>Plans a path now; the answer is also kept as the current path.</summary>
    public NavigationPath StartPath(Vector3 start, Vector3 end, float clearance = 0f)
    {
        var finder = Pathfinder.Active;
        _current = finder is null
            ? NavigationPath.Failed("There is no running path finder in the scene.")
            : finder.FindPath(start, end, GraphMask, clearance, StartEndpoint, EndEndpoint);
        return _current;
    }

    public NavigationPath? GetCurrentPath() => _current;

    /// <summary>Paths are planned at once, so a request is always done.</summary>
    public bool IsDone() => true;

    protected internal override void OnDisable() => _current = null;
}
