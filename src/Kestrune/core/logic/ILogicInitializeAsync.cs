namespace Framework;

public interface ILogicInitializeAsync
{
    Task OnLogicInitializeAsync();
}
