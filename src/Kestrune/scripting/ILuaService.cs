namespace Framework.Service;

/// <summary>Exists beside the Lua service, which does not implement it; nothing uses it.</summary>
public interface ILuaService;
