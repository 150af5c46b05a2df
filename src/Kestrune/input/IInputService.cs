using Framework.Input;

namespace Framework.Service;

/// <summary>Owns the battle's input controller.</summary>
public interface IInputService
{
    BattleInputController? Controller { get; }

    void AddController();

    void RemoveController();
}
