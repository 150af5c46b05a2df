namespace Framework;

public interface ILogicDestroy
{
    void OnLogicDestroy();
}
