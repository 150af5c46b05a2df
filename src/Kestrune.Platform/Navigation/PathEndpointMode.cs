namespace Kestrune.Platform.Navigation;

/// <summary>Where a path starts or ends relative to the point asked for; the numbers are the ones templates store.</summary>
public enum PathEndpointMode
{
    /// <summary>At the centre of the nearest walkable node.</summary>
    SnapToNode = 0,

    /// <summary>At the point asked for, even if it is inside an obstacle.</summary>
    Original = 1,

    /// <summary>At the point of the nearest walkable node's cell closest to the point asked for.</summary>
    ClosestOnNode = 3,
}
