namespace Framework.Service;

/// <summary>Holds the debug overlay view, which registers itself when it starts.</summary>
public interface IDebugService
{
    /// <summary>The overlay, a <c>DebugView</c> component once the debug views exist.</summary>
    object? View { get; set; }
}
