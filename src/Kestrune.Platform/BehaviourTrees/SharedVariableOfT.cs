namespace Kestrune.Platform.BehaviourTrees;

/// <summary>A shared variable of one value type.</summary>
public abstract class SharedVariable<T> : SharedVariable
{
    public T? Value { get; set; }

    public override object? ObjectValue
    {
        get => Value;
        set => Value = value is null ? default : (T)value;
    }

    public override SharedVariable CloneValue()
    {
        var copy = (SharedVariable<T>)MemberwiseClone();
        copy.Name = "";
        return copy;
    }
}
