namespace Framework.Service;

public sealed class NullSystemService : ISystemService
{
    public void PauseGame() { }

    public void ResumeGame() { }
}
