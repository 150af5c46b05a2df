namespace Framework.Input;

/// <summary>Updates its controllers once a frame, in the order they were added.</summary>
public sealed class InputDriver
{
    private readonly List<InputController> _inputControllers = [];

    // By index, re-reading the count: a controller added by another's update is updated in the same pass.
    public void Update()
    {
        for (var i = 0; i < _inputControllers.Count; i++) _inputControllers[i].Update();
    }

    public void AddController(InputController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        _inputControllers.Add(controller);
        controller.Initialize();
    }

    public void RemoveController(InputController controller) => _inputControllers.Remove(controller);
}
