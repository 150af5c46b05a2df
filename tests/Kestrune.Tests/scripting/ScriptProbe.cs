namespace Kestrune.Tests.Scripting;

public enum ProbeMode
{
    Idle = 0,
    Running = 3,
}

/// <summary>A host type for the binding tests: statics, overloads, properties, events, generics, out parameters.</summary>
public sealed class ScriptProbe
{
    public const int Answer = 42;

    public static int Created;

    public ScriptProbe()
    {
        Created++;
    }

    public ScriptProbe(string name)
        : this()
    {
        Name = name;
    }

    public string Name { get; set; } = "probe";

    public double Speed { get; set; }

    public int Count;

    public ProbeMode Mode { get; set; }

    public static ScriptProbe Shared { get; } = new("shared");

    public event Action<string>? Said;

    public int Listeners => Said?.GetInvocationList().Length ?? 0;

    public void Say(string text) => Said?.Invoke(text);

    public string Kind(int value) => "int";

    public string Kind(double value) => "double";

    public string Kind(string value) => "string";

    public static string TypeOfNumber(object value) => value.GetType().Name;

    public int Add(int a, int b = 10) => a + b;

    public bool TryHalf(int value, out int half)
    {
        half = value / 2;
        return value % 2 == 0;
    }

    public string Describe<T>() => typeof(T).Name;

    public T? Make<T>() where T : new() => new T();

    public void Fail() => throw new InvalidOperationException("probe failed");

    public static long Check(long value) => value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "must not be negative");

    public string Broken => throw new InvalidOperationException("probe broken");

    public int Apply(Func<int, int> f, int value) => f(value);

    public Action<double, double>? Hook;

    public void Tick(double a, double b) => Hook?.Invoke(a, b);

    public List<int> Numbers { get; } = [10, 20, 30];

    public System.Numerics.Vector2 Position { get; set; }
}
