using System.Numerics;
using Kestrune.Platform.Cameras;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Framework.Service;

/// <summary>
/// Places the battle camera (template "camera" of bundle "core") and the witch-time overlay
/// ("MagicTimeEffect" of bundle "models") under it, both kept across scene loads and destroyed
/// when the service stops, and forwards the scripts' camera requests to the follow camera, its
/// shake and zoom-to-fit extensions, the zoom pulses, the slow motion and the overlay. The
/// scripts create and register it; every request but <see cref="Create"/> and
/// <see cref="ActiveRainEffect"/> needs <see cref="Create"/> to have completed.
/// </summary>
public class CameraService : Service, ICameraService
{
    private CameraShake2D? _shakeController;
    private CameraScale? _cameraScale;
    private CameraSlowMotion? _cameraSlow;
    private Transform? _subTarget;
    private WitchTimeEffect? _witchTimeEffect;
    private SceneObject? _witchTimeEffectObj;
    private ZoomToFitTargets2D? _zoomToFitTargets;

    public virtual FollowCamera2D? Controller { get; private set; }

    public virtual Camera? Camera { get; private set; }

    /// <summary>The overlay copy placed under the camera.</summary>
    public SceneObject? WitchTimeEffectObject => _witchTimeEffectObj;

    public virtual async Task Create()
    {
        var copy = await InstantiateFromAssetBundleAsync(ShippedAssets.CoreBundle, ShippedAssets.Camera, true)
            ?? throw new InvalidOperationException($"The template \"{ShippedAssets.Camera}\" of bundle \"{ShippedAssets.CoreBundle}\" could not be placed.");
        Camera = copy.GetComponentInChildren<Camera>(includeInactive: true);
        Controller = Camera?.GetComponent<FollowCamera2D>();

        _witchTimeEffectObj = await InstantiateFromAssetBundleAsync(ShippedAssets.ModelsBundle, ShippedAssets.MagicTimeEffect, true)
            ?? throw new InvalidOperationException($"The template \"{ShippedAssets.MagicTimeEffect}\" of bundle \"{ShippedAssets.ModelsBundle}\" could not be placed.");
        if (Camera is not null) _witchTimeEffectObj.Transform.SetParent(Camera.Transform, worldPositionStays: false);
        _witchTimeEffect = _witchTimeEffectObj.GetComponent<WitchTimeEffect>();

        _shakeController = Camera?.GetComponent<CameraShake2D>();
        _cameraScale = Camera?.GetComponent<CameraScale>();
        _cameraSlow = Camera?.GetComponent<CameraSlowMotion>();
        _zoomToFitTargets = Camera?.GetComponent<ZoomToFitTargets2D>();
    }

    public virtual CameraTarget? SetCameraTarget(Transform target)
    {
        var controller = Need(Controller, "follow camera");
        // The secondary target goes with the others; its record stays, so the next sub-target
        // asks the controller to drop one it no longer follows, which is harmless.
        controller.RemoveAllCameraTargets(0f);
        return controller.AddCameraTarget(target, 1f, 1f, 0f, Vector2.Zero);
    }

    public virtual void AddCameraSubTarget(Transform? target)
    {
        var controller = Need(Controller, "follow camera");
        if (_subTarget is { IsAlive: true }) controller.RemoveCameraTarget(_subTarget, 0f);
        _subTarget = target;
        if (target is not null) controller.AddCameraTarget(target, 1f, 1f, 0f, Vector2.Zero);
    }

    public virtual void Shake(string shake) => Need(_shakeController, "camera shake").Shake(shake);

    public void ZoomToFitTarget(bool zoomToFit) => Need(_zoomToFitTargets, "zoom-to-fit extension").Enabled = zoomToFit;

    public virtual void Scale(string scale) => Need(_cameraScale, nameof(CameraScale)).StartScale(scale);

    public virtual void SlowMotion(string slowMotion) => Need(_cameraSlow, nameof(CameraSlowMotion)).StartSlowMotions(slowMotion);

    public virtual void SlowMotion(string slowMotion, bool witchTime, float durationTime) =>
        Need(_cameraSlow, nameof(CameraSlowMotion)).StartSlowMotions(slowMotion, witchTime, durationTime);

    public void StopSlowMotions() => Need(_cameraSlow, nameof(CameraSlowMotion)).StopSlowMotions();

    public virtual void ActiveWitchTimeEffect(bool isActive) => Need(_witchTimeEffect, nameof(WitchTimeEffect)).Active(isActive);

    public virtual void ActiveRainEffect(bool isActive)
    {
    }

    private static T Need<T>(T? component, string what) where T : Component =>
        component is { IsAlive: true } ? component
        : throw new InvalidOperationException($"The camera service has no {what}: Create has not completed, or the camera template lacks it.");
}
