namespace Kestrune.Platform.Content;

/// <summary>
/// A move from one state (or, with a null <see cref="From"/>, from any state) to another when every
/// condition holds and, with <see cref="HasExitTime"/>, once the state's normalised time reached
/// <see cref="ExitTime"/>. A transition from any state re-enters its own target only with
/// <see cref="CanTransitionToSelf"/>.
/// </summary>
public sealed record AnimatorTransition(
    string? From,
    string To,
    IReadOnlyList<AnimatorCondition> Conditions,
    bool HasExitTime,
    float ExitTime,
    bool CanTransitionToSelf);
