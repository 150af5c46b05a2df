namespace Framework.Utilities;

/// <summary>The samplers for the scripts: weighted and even index draws, and shuffles.</summary>
public static class Sampling
{
    public static ISampling<int> Distribution1D(float[] array) => new Distribution1D(array);

    public static ISampling<int> Evenly1D(int number) => new Evenly1D(number);

    public static ISampling<int[]> RandomizeList(int start, int count) => new RandomizeIntList(start, count);

    public static ISampling<T[]> RandomizeList<T>(T[] list) => new RandomizeList<T>(list);
}
