namespace Framework;

/// <summary>A battle object the scripts can stun for a while.</summary>
public interface IVertigoable
{
    void Vertigo(float seconds);
}
