namespace Framework.Sproto;

/// <summary>What a field holds. The numbers of the first four are the built-in codes of the binary schema.</summary>
public enum SprotoFieldKind
{
    Integer = 0,
    Boolean = 1,
    String = 2,
    Double = 3,
    Struct = 4,
    Binary = 5,
}
