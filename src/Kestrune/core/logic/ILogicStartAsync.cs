namespace Framework;

public interface ILogicStartAsync
{
    Task OnLogicStartAsync();
}
