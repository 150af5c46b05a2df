namespace Framework;

public static class UIEvent
{
    public static readonly EventType WaitForInput = new(nameof(WaitForInput));
}
