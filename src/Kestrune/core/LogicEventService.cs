using Kestrune.Platform.Async;
using Kestrune.Platform.Loop;

namespace Framework.Service;

/// <summary>
/// Drains the logic life-cycle lists: the synchronous calls and frame updates once per frame, the
/// fixed updates once per fixed step, and the asynchronous initialise and start operations in a
/// background loop that awaits them one after another and rests about one frame between passes.
/// </summary>
public sealed class LogicEventService : Service, ILogicEventService
{
    private static readonly TimeSpan Rest = TimeSpan.FromMilliseconds(1);

    private bool _isLoop;

    public override async Task OnServiceStart()
    {
        await base.OnServiceStart();
        _isLoop = true;
        LogicUpdateLoop().Forget();
    }

    public override void OnServiceUpdate()
    {
        base.OnServiceUpdate();
        LogicPasses.RunFramePass();
    }

    public override void OnServiceFixedUpdate()
    {
        base.OnServiceFixedUpdate();
        LogicPasses.RunFixedPass();
    }

    /// <summary>The loop ends at its next step: before the next entry of its pass, or after its rest.</summary>
    public override void OnServiceStop()
    {
        base.OnServiceStop();
        _isLoop = false;
    }

    /// <summary>Failures of single entries are logged by the pass, so one faulty entry does not end the loop.</summary>
    private async Task LogicUpdateLoop()
    {
        var clock = Engine.Current.TimeProvider;
        while (_isLoop)
        {
            await LogicPasses.RunAsyncPassAsync(() => _isLoop);
            if (!_isLoop) return;
            await Task.Delay(Rest, clock);
        }
    }
}
