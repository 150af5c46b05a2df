namespace Framework;

public interface ILogicUpdate
{
    void OnLogicUpdate();
}
