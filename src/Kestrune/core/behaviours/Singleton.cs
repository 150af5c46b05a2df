namespace Framework;

/// <summary>One shared instance of a plain class, made on first use.</summary>
public class Singleton<T> where T : class, new()
{
    private static readonly T _instance = new();

    public static T Instance => _instance;
}
