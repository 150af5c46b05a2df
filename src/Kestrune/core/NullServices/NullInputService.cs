using Framework.Input;

namespace Framework.Service;

public sealed class NullInputService : IInputService
{
    public BattleInputController? Controller => null;

    public void AddController() { }

    public void RemoveController() { }
}
