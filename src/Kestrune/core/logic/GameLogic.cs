using Framework.Service;

namespace Framework;

/// <summary>
/// The base of the logic components: the engine's life-cycle callbacks become calls of the logic
/// interfaces the subclass implements, or entries of the shared lists that the logic-event service
/// walks, so every logic update runs at one known point of the frame. A subclass that overrides one
/// of these callbacks without calling the base replaces that step.
/// </summary>
public abstract class GameLogic : BaseBehaviour
{
    protected GameLogic()
    {
    }

    protected override void Awake()
    {
        if (this is ILogicInitialize initialize) initialize.OnLogicInitialize();
        if (this is ILogicInitializeAsync initializeAsync) LogicEventHost.LogicInitialAsyncList.Add(initializeAsync);
    }

    protected override void OnEnable()
    {
        if (this is ILogicEnable enable) enable.OnLogicEnable();
        if (this is ILogicFixedUpdate fixedUpdate) LogicEventHost.LogicFixedUpdateList.Add(fixedUpdate);
        if (this is ILogicUpdate update) LogicEventHost.FreshLogicUpdateList.Add(update);
    }

    protected override void Start()
    {
        if (this is ILogicStart start) start.OnLogicStart();
        if (this is ILogicStartAsync startAsync) LogicEventHost.LogicStartAsyncList.Add(startAsync);
    }

    protected override void OnDisable()
    {
        if (this is ILogicFixedUpdate fixedUpdate) RemoveFirst(LogicEventHost.LogicFixedUpdateList, fixedUpdate);
        if (this is ILogicUpdate update)
        {
            RemoveFirst(LogicEventHost.FreshLogicUpdateList, update);
            RemoveFirst(LogicEventHost.LogicUpdateList, update);
        }
        if (this is ILogicDisable disable) disable.OnLogicDisable();
    }

    protected override void OnDestroy()
    {
        if (this is ILogicDestroy destroy) destroy.OnLogicDestroy();
    }

    protected override void OnApplicationQuit() => Enabled = false;

    /// <summary>By identity, so a subclass's own equality cannot take out another object's entry.</summary>
    private static void RemoveFirst<T>(List<T> list, T item) where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return;
        }
    }
}
