namespace Framework.Service;

public sealed class NullLogicEventService : ILogicEventService;
