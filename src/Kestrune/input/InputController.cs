namespace Framework.Input;

/// <summary>
/// A source of polled input: updated once a frame by the input driver. <see cref="IsActive"/> silences
/// every processor of every controller at once.
/// </summary>
public abstract partial class InputController
{
    public static bool IsActive = true;

    public abstract void Initialize();

    public abstract void Update();

    internal static void Reset() => IsActive = true;
}
