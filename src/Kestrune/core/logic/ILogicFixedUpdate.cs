namespace Framework;

public interface ILogicFixedUpdate
{
    void OnLogicFixedUpdate();
}
