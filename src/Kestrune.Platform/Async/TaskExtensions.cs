using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Routines;

namespace Kestrune.Platform.Async;

/// <summary>The bridge between tasks and frame routines.</summary>
public static class TaskExtensions
{
    /// <summary>
    /// Runs a task without waiting; a failure is written to the error log as unhandled. A cancellation is
    /// a failure too: nobody awaits the task, so a step that ends cancelled would otherwise vanish unseen.
    /// </summary>
    public static async void Forget(this Task task)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            EngineLog.Error("Unhandled exception: " + e);
        }
    }

    public static void Forget<T>(this Task<T> task) => ((Task)task).Forget();

    public static void Forget(this ValueTask task) => task.AsTask().Forget();

    /// <summary>A task that completes when the routine ends (finished, stopped or failed).</summary>
    public static Task AsTask(this Routine routine) => routine.Completion;

    public static System.Runtime.CompilerServices.TaskAwaiter GetAwaiter(this Routine routine) => routine.Completion.GetAwaiter();
}
