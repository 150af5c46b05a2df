namespace Framework.Service;

/// <summary>Marks the service that drains the logic life-cycle lists; the locator never holds it.</summary>
public interface ILogicEventService;
