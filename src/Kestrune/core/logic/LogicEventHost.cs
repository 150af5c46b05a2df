namespace Framework.Service;

/// <summary>
/// The shared lists of the logic life cycle. Live lists are walked or drained by the logic-event
/// service; fresh lists collect newcomers, and three of them join their live list at the end of each
/// frame pass, so an object enabled during a frame gets its first update in the next one. The lists
/// are static and survive a restart of the service tree; they hold references and own nothing.
/// </summary>
public static class LogicEventHost
{
    public static readonly List<ILogicInitialize> LogicInitialList = [];
    public static readonly List<ILogicInitializeAsync> LogicInitialAsyncList = [];
    public static readonly List<ILogicStart> LogicStartList = [];
    public static readonly List<ILogicStartAsync> LogicStartAsyncList = [];
    public static readonly List<ILogicFixedUpdate> LogicFixedUpdateList = [];
    public static readonly List<ILogicUpdate> LogicUpdateList = [];
    public static readonly List<ILogicEnable> EventRegisterList = [];
    public static readonly List<ILogicStart> FreshLogicStartList = [];

    /// <summary>Nothing joins or drains this list; it is kept for code that watches it.</summary>
    public static readonly List<ILogicStartAsync> FreshLogicStartAsyncList = [];

    /// <summary>Nothing joins or drains this list; it is kept for code that watches it.</summary>
    public static readonly List<ILogicFixedUpdate> FreshLogicFixedUpdateList = [];

    public static readonly List<ILogicUpdate> FreshLogicUpdateList = [];
    public static readonly List<ILogicEnable> FreshEventRegisterList = [];

    /// <summary>Empties every list (test isolation; the lists themselves are never replaced).</summary>
    internal static void Reset()
    {
        LogicInitialList.Clear();
        LogicInitialAsyncList.Clear();
        LogicStartList.Clear();
        LogicStartAsyncList.Clear();
        LogicFixedUpdateList.Clear();
        LogicUpdateList.Clear();
        EventRegisterList.Clear();
        FreshLogicStartList.Clear();
        FreshLogicStartAsyncList.Clear();
        FreshLogicFixedUpdateList.Clear();
        FreshLogicUpdateList.Clear();
        FreshEventRegisterList.Clear();
    }
}
