namespace Framework;

public interface ILogicStart
{
    void OnLogicStart();
}
