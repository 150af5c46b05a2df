namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class SystemService : Service, ISystemService
{
    public void PauseGame() { }

    public void ResumeGame() { }
}
