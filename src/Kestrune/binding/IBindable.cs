namespace Framework;

/// <summary>Marks every observable type of the data-binding layer: values, defaultable values and lists.</summary>
public interface IBindable
{
}
