namespace Framework;

/// <summary>What a view asks of its model: observable values and lists by path.</summary>
public interface IViewModel
{
    BindableProperty<T>? GetProperty<T>(string rawArgument);

    BindableList<T>? GetList<T>(string rawArgument);
}
