namespace Framework.Service;

public sealed class LogicEventService : Service, ILogicEventService
{
}
