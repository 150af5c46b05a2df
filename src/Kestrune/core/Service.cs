using System.Collections;
using System.Runtime.CompilerServices;
using Kestrune.Platform.Async;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Routines;

namespace Framework.Service;

/// <summary>
/// The base of every service: a plain object in the service tree with a seven-slot life cycle whose
/// default forwards each call to the children. Frame routines run on the one service host and end
/// once the service that started them is no longer active. Scene objects a service keeps alive across
/// scene loads belong to it and are destroyed when it stops.
/// </summary>
public abstract class Service
{
    private static ServiceHost? _servicesHost;

    private readonly List<SceneObject> _instantiatedObjectsFromAssets = [];
    private readonly List<Service> _subServices = [];

    // From a routine object to the handle of its wrapped copy; weak, so finished routines cost nothing.
    private readonly ConditionalWeakTable<IEnumerator, Routine> _routines = [];

    protected Service()
    {
    }

    protected string[]? Args { get; private set; }

    protected bool IsActive { get; private set; }

    private static ServiceHost Host =>
        _servicesHost is { IsAlive: true } host ? host : throw new InvalidOperationException("No service host is running.");

    public static void InitHost(ServiceHost host) => _servicesHost = host;

    /// <summary>The host's timeline, on the clock "Root".</summary>
    protected Kestrune.Platform.Clocks.Timeline Time => Host.Time;

    public virtual Task OnServiceStart()
    {
        IsActive = true;
        return Task.CompletedTask;
    }

    public virtual Task OnServiceStartAsync() => Task.CompletedTask;

    // The forwarding passes walk by position and re-read the count: a child appended during a pass
    // is reached in the same pass.
    public virtual void OnAllServiceStarted()
    {
        for (var i = 0; i < _subServices.Count; i++) _subServices[i].OnAllServiceStarted();
    }

    public virtual void OnServiceUpdate()
    {
        for (var i = 0; i < _subServices.Count; i++) _subServices[i].OnServiceUpdate();
    }

    public virtual void OnServiceLateUpdate()
    {
        for (var i = 0; i < _subServices.Count; i++) _subServices[i].OnServiceLateUpdate();
    }

    public virtual void OnServiceFixedUpdate()
    {
        for (var i = 0; i < _subServices.Count; i++) _subServices[i].OnServiceFixedUpdate();
    }

    /// <summary>Stops the children last to first, destroys the kept objects, then this service.</summary>
    public virtual void OnServiceStop()
    {
        // Always the last child, until none is left: a child created while its siblings stop is stopped too.
        // A child whose stop fails is logged and the others still stop: a failing script stop must not
        // leave the Lua VM or the game-server connection of the stopped tree open.
        while (_subServices.Count > 0)
        {
            var child = _subServices[^1];
            StopGuarded(child);
            _subServices.Remove(child);
        }
        DestroyAllInstantiatedObjects();
        Log.Info(GetType().Name + " stop");
        IsActive = false;
    }

    /// <summary>Creates a child, appends it, awaits its start and begins its background start.</summary>
    protected async Task<T> CreateService<T>(params string[] args) where T : Service, new()
    {
        var service = new T { Args = args };
        Log.Info(typeof(T).Name + " start");
        // Appended before its start: it receives forwarded calls while its start is still running.
        _subServices.Add(service);
        await service.OnServiceStart();
        // This service stopped while the child's start ran, and stopped the child with it: a stopped
        // child begins no background start. (It is not stopped again: a stop may release process-wide
        // state, the bundle manager's, that the next tree already uses.)
        if (!IsActive) return service;
        BeginInBackground(service);
        return service;
    }

    /// <summary>Stops a service and removes it from the children (a stranger is only stopped).</summary>
    protected void KillService(Service service)
    {
        service.OnServiceStop();
        _subServices.Remove(service);
    }

    protected T AddComponent<T>() where T : Component, new() => Host.SceneObject.AddComponent<T>();

    /// <summary>Runs the routine on the host; it ends at its next step once this service is inactive.</summary>
    protected Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = Host.StartRoutine(CancelWith(routine));
        _routines.AddOrUpdate(routine, handle);
        return handle;
    }

    /// <summary>Stops the routine started from this routine object; one not running is ignored.</summary>
    protected void StopRoutine(IEnumerator routine)
    {
        if (routine is null || !_routines.TryGetValue(routine, out var handle)) return;
        _routines.Remove(routine);
        StopRoutine(handle);
    }

    protected void StopRoutine(Routine routine)
    {
        if (_servicesHost is { IsAlive: true } host) host.StopRoutine(routine);
    }

    /// <summary>Stops every routine of the host, those of every other service included.</summary>
    protected void StopAllRoutines()
    {
        if (_servicesHost is { IsAlive: true } host) host.StopAllRoutines();
    }

    protected async Task<SceneObject?> InstantiateFromAssetBundleAsync(string assetBundleName, string assetName, bool dontDestroyOnLoad)
    {
        var copy = await SL.Asset.InstantiateAssetAsync<SceneObject>(assetBundleName, assetName);
        SetDestroy(copy, dontDestroyOnLoad);
        return copy;
    }

    protected SceneObject? InstantiateFromAssetBundleSync(string assetBundleName, string assetName, bool dontDestroyOnLoad)
    {
        var copy = SL.Asset.InstantiateAssetSync<SceneObject>(assetBundleName, assetName);
        SetDestroy(copy, dontDestroyOnLoad);
        return copy;
    }

    /// <summary>Copies a template of the built-in resources; the path is taken under "prefabs/".</summary>
    protected SceneObject? InstantiateFromResources(string path, string assetName, bool dontDestroyOnLoad)
    {
        if (!path.StartsWith(ShippedAssets.ResourcesTemplateFolder, StringComparison.Ordinal)) path = ShippedAssets.ResourcesTemplateFolder + path;
        var copy = SL.Asset.InstantiateFromResources<SceneObject>(path, assetName);
        SetDestroy(copy, dontDestroyOnLoad);
        return copy;
    }

    protected SceneObject CreateSceneObject(bool dontDestroyOnLoad, string name, params Type[] components)
    {
        var obj = new SceneObject(name, components);
        SetDestroy(obj, dontDestroyOnLoad);
        return obj;
    }

    /// <summary>Marks the object to survive scene loads; this service destroys it when it stops.</summary>
    protected void KeepAlive(SceneObject obj)
    {
        SceneObject.KeepAlive(obj);
        _instantiatedObjectsFromAssets.Add(obj);
    }

    private static void BeginInBackground(Service service)
    {
        Task background;
        try
        {
            background = service.OnServiceStartAsync();
        }
        catch (Exception e)
        {
            // A background start that throws before its first await is reported like one that fails later.
            background = Task.FromException(e);
        }
        background.Forget();
    }

    private static void StopGuarded(Service service)
    {
        try
        {
            service.OnServiceStop();
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private IEnumerator CancelWith(IEnumerator routine) => new ActiveRoutine(routine, () => IsActive);

    private void SetDestroy(SceneObject? obj, bool dontDestroyOnLoad)
    {
        // A load that found nothing has nothing to keep.
        if (dontDestroyOnLoad && obj is not null) KeepAlive(obj);
    }

    private void DestroyAllInstantiatedObjects()
    {
        foreach (var obj in _instantiatedObjectsFromAssets)
            if (obj.IsAlive) SceneObject.Destroy(obj);
        _instantiatedObjectsFromAssets.Clear();
    }

    internal static void ResetHost() => _servicesHost = null;
}
