using System.Numerics;

namespace Kestrune.Platform.Navigation;

/// <summary>
/// The answer to one path request: the points to walk through, first to last. A target that cannot
/// be reached gives a path to the reachable point nearest to it, marked <see cref="IsPartial"/>.
/// </summary>
public sealed class NavigationPath
{
    private readonly Vector3[] _points;

    internal NavigationPath(Vector3[] points, bool isPartial, string? error = null)
    {
        _points = points;
        IsPartial = isPartial;
        ErrorLog = error;
    }

    public IReadOnlyList<Vector3> VectorPath => _points;

    /// <summary>True when no path could be made (no graph, no walkable node near the start).</summary>
    public bool Error => ErrorLog is not null;

    public string? ErrorLog { get; }

    public bool IsPartial { get; }

    /// <summary>The path's length in world units.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 1; i < _points.Length; i++) length += Vector3.Distance(_points[i - 1], _points[i]);
            return length;
        }
    }

    internal static NavigationPath Failed(string error) => new([], false, error);
}
