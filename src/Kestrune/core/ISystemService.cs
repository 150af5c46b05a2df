namespace Framework.Service;

/// <summary>The game pause facade.</summary>
public interface ISystemService
{
    void PauseGame();

    void ResumeGame();
}
