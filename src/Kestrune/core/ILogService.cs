namespace Framework.Service;

/// <summary>Marks the log service; it has nothing to offer beyond its life cycle.</summary>
public interface ILogService;
