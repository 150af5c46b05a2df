namespace Framework;

/// <summary>A battle object the scripts can heal.</summary>
public interface IRecoverable
{
    void Recover(int points);
}
