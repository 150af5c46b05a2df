namespace Framework;

public static class NoneEvent
{
    public static readonly EventType None = new(nameof(None));
}
