using Kestrune.Platform.Async;
using Kestrune.Platform.Objects;

namespace Framework.Service;

/// <summary>
/// The one component that carries the service tree: it owns <see cref="MainService"/>, starts the boot
/// when it wakes and hands every engine frame, late frame, fixed step, quit and destruction to it.
/// </summary>
public sealed class ServiceHost : BaseBehaviour
{
    public const string ObjectName = "ServiceHost";

    private readonly Service _mainService;
    private bool _hasNotAwake = true;

    /// <summary>The failure that ended the last boot, or none; the launcher ends a run whose boot failed.</summary>
    internal static Exception? BootFailure { get; private set; }

    internal static void ResetBootFailure() => BootFailure = null;

    /// <summary>Whether the last boot has started every service; the launcher paces the window's frames from then on.</summary>
    internal static bool HasBooted { get; private set; }

    public ServiceHost()
    {
        _mainService = new MainService();
    }

    protected override void Awake()
    {
        if (!_hasNotAwake)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        SceneObject.KeepAlive(SceneObject);
        StartServices();
        _hasNotAwake = false;
    }

    protected override void Update() => UpdateServices();

    protected override void LateUpdate() => LateUpdateServices();

    protected override void FixedUpdate() => FixedUpdateServices();

    protected override void OnApplicationQuit() => StopServices();

    protected override void OnDestroy()
    {
        // The locator is emptied even when a stop throws: a restart waits for it to be empty.
        try
        {
            StopServices();
        }
        finally
        {
            SL.ClearService();
        }
    }

    private void StartServices()
    {
        Service.InitHost(this);
        BootFailure = null;
        HasBooted = false;
        _mainService.OnServiceStart().Forget();
        Boot(_mainService.OnServiceStartAsync()).Forget();
    }

    private static async Task Boot(Task boot)
    {
        try
        {
            await boot;
            HasBooted = true;
        }
        catch (Exception e)
        {
            BootFailure = e;
            throw;
        }
    }

    private void UpdateServices() => _mainService.OnServiceUpdate();

    private void LateUpdateServices() => _mainService.OnServiceLateUpdate();

    private void FixedUpdateServices() => _mainService.OnServiceFixedUpdate();

    private void StopServices() => _mainService.OnServiceStop();
}
