namespace Framework;

/// <summary>Marks a battle object that can be damaged.</summary>
public interface IHurtable
{
}
