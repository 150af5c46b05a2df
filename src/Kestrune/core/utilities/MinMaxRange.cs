using Kestrune.Platform.Mathematics;

namespace Framework.Utilities;

/// <summary>A minimum and a maximum; storable in template component fields.</summary>
public struct MinMaxRange
{
    public float Min;
    public float Max;

    public MinMaxRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>A uniform draw between Min and Max from the engine's generator.</summary>
    public readonly float randomValue => EngineRandom.Current.Range(Min, Max);

    /// <summary>The value limited to Min..Max (below Min gives Min, else above Max gives Max; never an error).</summary>
    public readonly float Clamp(float value) => value < Min ? Min : value > Max ? Max : value;
}
