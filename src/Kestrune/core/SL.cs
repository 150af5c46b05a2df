using System.Diagnostics.CodeAnalysis;
using Kestrune.Platform.Diagnostics;

namespace Framework.Service;

/// <summary>
/// The service locator: one property per service interface. A lookup that finds nothing hands out the
/// interface's null service with a warning (nothing, for the Lua VM and analytics), so callers never
/// test for absence. Setting a property to null removes its entry. One lock guards both maps because the game-server receive loop looks services up
/// on its worker thread while the main thread registers them; logging happens outside the lock.
/// </summary>
public static class SL
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<Type, object> ServiceDictionary = [];
    private static readonly Dictionary<Type, object> NullServiceDictionary = [];

    [AllowNull]
    public static ILogService Log
    {
        get => GetService<ILogService, NullLogService>();
        set => SetService(value);
    }

    public static IAnalyticsService? Analytics
    {
        get => GetService<IAnalyticsService>();
        set => SetService(value);
    }

    [AllowNull]
    public static IObjectPoolService ObjectPool
    {
        get => GetService<IObjectPoolService, NullObjectPoolService>();
        set => SetService(value);
    }

    [AllowNull]
    public static ISpriteLoaderService SpriteLoader
    {
        get => GetService<ISpriteLoaderService, NullSpriteLoaderService>();
        set => SetService(value);
    }

    [AllowNull]
    public static IEventService Event
    {
        get => GetService<IEventService, NullEventService>();
        set => SetService(value);
    }

    [AllowNull]
    public static ISceneService Scene
    {
        get => GetService<ISceneService, NullSceneService>();
        set => SetService(value);
    }

    [AllowNull]
    public static ITapTapService TapTap
    {
        get => GetService<ITapTapService, NullTapTapService>();
        set => SetService(value);
    }

    [AllowNull]
    public static ITimeService Time
    {
        get => GetService<ITimeService, NullTimeService>();
        set => SetService(value);
    }

    [AllowNull]
    public static ICoroutineService Coroutine
    {
        get => GetService<ICoroutineService, NullCoroutineService>();
        set => SetService(value);
    }

    [AllowNull]
    public static ISystemService System
    {
        get => GetService<ISystemService, NullSystemService>();
        set => SetService(value);
    }

    public static ILuaVmService? Lua
    {
        get => GetService<ILuaVmService>();
        set => SetService(value);
    }

    [AllowNull]
    public static ISensitiveWordService SensitiveWords
    {
        get => GetService<ISensitiveWordService, NullSensitiveWordService>();
        set => SetService(value);
    }

    [AllowNull]
    public static IUpdateService Update
    {
        get => GetService<IUpdateService, NullUpdateService>();
        set => SetService(value);
    }

    [AllowNull]
    public static IAssetService Asset
    {
        get => GetService<IAssetService, NullAssetService>();
        set => SetService(value);
    }

    [AllowNull]
    public static INetworkService Network
    {
        get => GetService<INetworkService, NullNetworkService>();
        set => SetService(value);
    }

    [AllowNull]
    public static IInputService Input
    {
        get => GetService<IInputService, NullInputService>();
        set => SetService(value);
    }

    [AllowNull]
    public static ICameraService Camera
    {
        get => GetService<ICameraService, NullCameraService>();
        set => SetService(value);
    }

    [AllowNull]
    public static IUIService UI
    {
        get => GetService<IUIService, NullUIService>();
        set => SetService(value);
    }

    [AllowNull]
    public static IAudioService Audio
    {
        get => GetService<IAudioService, NullAudioService>();
        set => SetService(value);
    }

    [AllowNull]
    public static IDebugService Debug
    {
        get => GetService<IDebugService, NullDebugService>();
        set => SetService(value);
    }

    /// <summary>Forgets every registered service; the null services stay, with what they hold.</summary>
    public static void ClearService()
    {
        lock (Gate) ServiceDictionary.Clear();
    }

    public static int GetServiceCount()
    {
        lock (Gate) return ServiceDictionary.Count;
    }

    private static TInterface? GetService<TInterface>() where TInterface : class
    {
        lock (Gate) return ServiceDictionary.TryGetValue(typeof(TInterface), out var service) ? (TInterface)service : null;
    }

    private static TInterface GetService<TInterface, TNull>()
        where TInterface : class
        where TNull : TInterface, new()
    {
        return GetService<TInterface>() ?? NullService<TInterface, TNull>();
    }

    private static TInterface NullService<TInterface, TNull>()
        where TInterface : class
        where TNull : TInterface, new()
    {
        global::Framework.Log.Warning("Using " + typeof(TNull).Name);
        lock (Gate)
        {
            if (!NullServiceDictionary.TryGetValue(typeof(TNull), out var nullService))
            {
                nullService = new TNull();
                NullServiceDictionary.Add(typeof(TNull), nullService);
            }
            return (TInterface)nullService;
        }
    }

    private static void SetService<TInterface>(TInterface? service) where TInterface : class
    {
        bool replaced;
        lock (Gate)
        {
            if (service is null)
            {
                ServiceDictionary.Remove(typeof(TInterface));
                return;
            }
            replaced = ServiceDictionary.ContainsKey(typeof(TInterface));
            ServiceDictionary[typeof(TInterface)] = service;
        }
        if (replaced) EngineLog.Error("Duplicate " + typeof(TInterface).FullName);
    }

    /// <summary>Back to the state of a fresh process, null services included (tests only).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            ServiceDictionary.Clear();
            NullServiceDictionary.Clear();
        }
    }
}
