namespace Framework.Service;

/// <summary>Inert until its subsystem fills it in.</summary>
public sealed class SensitiveWordService : Service, ISensitiveWordService
{
    public bool Initialized { get; private set; }

    public string Filter(string word) => "";
}
