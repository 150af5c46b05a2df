namespace Kestrune.Platform.Input;

/// <summary>
/// A named axis driven by two groups of keys, read raw (-1, 0 or 1 from the keys held) and smoothed:
/// the smoothed value moves toward the raw one at <see cref="Sensitivity"/> units a second and falls
/// back to zero at <see cref="Gravity"/> once the keys are let go; with <see cref="Snap"/> a reversal
/// starts from zero instead of gliding through it.
/// </summary>
public sealed class InputAxis(string name, Key[] negative, Key[] positive)
{
    private readonly Key[] _negative = negative;
    private readonly Key[] _positive = positive;

    public string Name { get; } = name;

    public float Gravity { get; set; } = 3;

    public float Sensitivity { get; set; } = 3;

    public bool Snap { get; set; } = true;

    public float Value { get; private set; }

    public float RawValue { get; private set; }

    internal void Update(InputState input, float deltaTime)
    {
        RawValue = (AnyHeld(input, _positive) ? 1 : 0) - (AnyHeld(input, _negative) ? 1 : 0);
        var value = Value;
        if (RawValue == 0)
        {
            value = MoveTowards(value, 0, Gravity * deltaTime);
        }
        else
        {
            if (Snap && value != 0 && MathF.Sign(value) != MathF.Sign(RawValue)) value = 0;
            value = MoveTowards(value, RawValue, Sensitivity * deltaTime);
        }
        Value = value;
    }

    internal void Clear()
    {
        Value = 0;
        RawValue = 0;
    }

    private static bool AnyHeld(InputState input, Key[] keys)
    {
        foreach (var key in keys)
            if (input.IsKeyHeld(key)) return true;
        return false;
    }

    private static float MoveTowards(float current, float target, float maxStep) =>
        MathF.Abs(target - current) <= maxStep ? target : current + MathF.Sign(target - current) * maxStep;
}
