namespace Framework.Service;

public sealed class NullLogService : ILogService;
