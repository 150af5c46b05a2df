namespace Framework.Service;

/// <summary>The banned-word filter.</summary>
public interface ISensitiveWordService
{
    bool Initialized { get; }

    /// <summary>The word with every banned word masked, or "" while the data is not loaded.</summary>
    string Filter(string? word);
}
