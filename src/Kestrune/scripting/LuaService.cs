namespace Framework.Service;

/// <summary>Runs the scripts' entry chunk and their service tree; it implements no interface.</summary>
public sealed class LuaService : Service
{
}
