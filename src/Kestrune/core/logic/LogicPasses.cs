using Kestrune.Platform.Diagnostics;

namespace Framework.Service;

/// <summary>
/// The walks of the logic lists. Every walk goes by position and re-reads the length at each step,
/// so an entry appended during a walk is reached in the same walk. An entry that throws is logged
/// and the walk goes on with the next one, and a drained list is always emptied: one faulty
/// component must not stop every other component's life cycle, nor be called again each frame.
/// </summary>
internal static class LogicPasses
{
    public static void RunFramePass()
    {
        Drain(LogicEventHost.LogicInitialList, static x => x.OnLogicInitialize());
        Drain(LogicEventHost.EventRegisterList, static x => x.OnLogicEnable());
        Drain(LogicEventHost.LogicStartList, static x => x.OnLogicStart());
        Walk(LogicEventHost.LogicUpdateList, static x => x.OnLogicUpdate());

        Join(LogicEventHost.FreshEventRegisterList, LogicEventHost.EventRegisterList);
        Join(LogicEventHost.FreshLogicStartList, LogicEventHost.LogicStartList);
        Join(LogicEventHost.FreshLogicUpdateList, LogicEventHost.LogicUpdateList);
    }

    public static void RunFixedPass() => Walk(LogicEventHost.LogicFixedUpdateList, static x => x.OnLogicFixedUpdate());

    /// <summary>
    /// One pass of the background loop: each asynchronous entry awaited before the next is called.
    /// An entry queued while its list is being walked is awaited in this pass; once the walk has
    /// ended, in the next one. The pass ends early, before its next entry, once <paramref name="live"/>
    /// says its loop has ended.
    /// </summary>
    public static async Task RunAsyncPassAsync(Func<bool>? live = null)
    {
        live ??= static () => true;
        await DrainAsync(LogicEventHost.LogicInitialAsyncList, static x => x.OnLogicInitializeAsync(), live);
        await DrainAsync(LogicEventHost.LogicStartAsyncList, static x => x.OnLogicStartAsync(), live);
    }

    private static void Walk<T>(List<T> list, Action<T> call)
    {
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                call(list[i]);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private static void Drain<T>(List<T> list, Action<T> call)
    {
        Walk(list, call);
        list.Clear();
    }

    // Each entry leaves the list before it is called, so it is taken by exactly one walk: the loop of a
    // stopped tree that resumes from an await beside the new tree's loop can neither call an entry again
    // nor clear away the entries queued meanwhile.
    private static async Task DrainAsync<T>(List<T> list, Func<T, Task?> call, Func<bool> live)
    {
        while (list.Count > 0 && live())
        {
            var entry = list[0];
            list.RemoveAt(0);
            try
            {
                var task = call(entry);
                if (task is not null) await task;
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private static void Join<T>(List<T> fresh, List<T> live)
    {
        live.AddRange(fresh);
        fresh.Clear();
    }
}
