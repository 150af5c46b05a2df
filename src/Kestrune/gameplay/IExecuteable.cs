namespace Framework;

/// <summary>Something an <see cref="ExecuteTrigger"/> runs when a collider enters it.</summary>
public interface IExecuteable
{
    bool Execute();
}
