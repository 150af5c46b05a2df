namespace Framework;

public interface ILogicDisable
{
    void OnLogicDisable();
}
