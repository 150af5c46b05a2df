namespace Framework;

public interface ILogicEnable
{
    void OnLogicEnable();
}
