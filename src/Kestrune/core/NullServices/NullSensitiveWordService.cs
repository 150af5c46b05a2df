namespace Framework.Service;

public sealed class NullSensitiveWordService : ISensitiveWordService
{
    public bool Initialized { get; private set; }

    public string Filter(string? word) => "";
}
