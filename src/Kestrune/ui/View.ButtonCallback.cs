namespace Framework;

public partial class View
{
    /// <summary>One registered button: a callback taking no, one or two argument texts.</summary>
    public sealed class ButtonCallback
    {
        public ButtonCallback(Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            Callback = callback;
        }

        public ButtonCallback(Action<string> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            ArgsCount = 1;
            Callback1 = callback;
        }

        public ButtonCallback(Action<string, string> callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            ArgsCount = 2;
            Callback2 = callback;
        }

        public int ArgsCount { get; }

        public Action? Callback { get; }

        public Action<string>? Callback1 { get; }

        public Action<string, string>? Callback2 { get; }
    }
}
