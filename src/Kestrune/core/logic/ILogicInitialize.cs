namespace Framework;

public interface ILogicInitialize
{
    void OnLogicInitialize();
}
