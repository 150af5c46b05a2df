namespace Framework.Service;

/// <summary>The game pause: the clock first, then "Pause", so handlers already see the new state.</summary>
public sealed class SystemService : Service, ISystemService
{
    public void PauseGame()
    {
        SL.Time.Pause();
        SystemEvent.Pause.Post(PauseEventArgs.Pause);
    }

    /// <summary>With no pause outstanding the time service's error reaches the caller and nothing is posted.</summary>
    public void ResumeGame()
    {
        SL.Time.Resume();
        SystemEvent.Pause.Post(PauseEventArgs.Resume);
    }
}
