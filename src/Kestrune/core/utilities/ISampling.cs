namespace Framework.Utilities;

/// <summary>Draws one value each call.</summary>
public interface ISampling<out T>
{
    T Sample();
}
