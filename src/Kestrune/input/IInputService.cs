namespace Framework.Service;

/// <summary>Owns the input controller; the controller is a <c>BattleInputController</c> once input exists.</summary>
public interface IInputService
{
    object? Controller { get; }

    void AddController();

    void RemoveController();
}
