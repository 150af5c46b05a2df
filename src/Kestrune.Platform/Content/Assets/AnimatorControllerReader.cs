using System.Text.Json;

namespace Kestrune.Platform.Content;

/// <summary>
/// Reads and checks an animator controller file (".controller.json"): parameters, states, the
/// default state and transitions. "Any State" as a transition's "from" means every state. Faults are
/// <see cref="ContentFormatException"/>s naming the text near them.
/// </summary>
public static class AnimatorControllerReader
{
    public const string AnyState = "Any State";

    /// <param name="clips">Loads a clip that a state names; null leaves the state empty (the builder checks with none).</param>
    public static AnimatorController Read(string name, ReadOnlySpan<byte> json, Func<AssetReference, AnimationClip?>? clips)
    {
        var dto = ContentJson.Deserialize<ControllerJson>(json, $"The animator controller '{name}'");
        var parameters = ReadParameters(dto.Parameters ?? []);
        var states = ReadStates(dto.States ?? [], clips);
        if (states.Count == 0) throw new ContentFormatException("an animator controller needs at least one state", "\"states\"");
        var stateNames = states.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        if (dto.DefaultState is { } defaultState && !stateNames.Contains(defaultState))
            throw new ContentFormatException($"the default state '{defaultState}' is not one of the states", Quoted(defaultState));
        var byName = parameters.ToDictionary(p => p.Name, StringComparer.Ordinal);
        var transitions = (dto.Transitions ?? []).Select(t => ReadTransition(t, stateNames, byName)).ToList();
        // Transitions from any state are tested first; each group keeps the file's order.
        return new AnimatorController
        {
            Name = name,
            Parameters = parameters,
            States = states,
            DefaultState = dto.DefaultState,
            Transitions = [.. transitions.Where(t => t.From is null), .. transitions.Where(t => t.From is not null)],
        };
    }

    private static List<AnimatorControllerParameter> ReadParameters(List<ParameterJson> list)
    {
        var result = new List<AnimatorControllerParameter>();
        foreach (var p in list)
        {
            if (string.IsNullOrEmpty(p.Name)) throw new ContentFormatException("a parameter has no \"name\"", "\"parameters\"");
            if (result.Exists(r => r.Name == p.Name)) throw new ContentFormatException($"the parameter '{p.Name}' is declared twice", Quoted(p.Name));
            if (!Enum.TryParse<AnimatorControllerParameterType>(p.Type, ignoreCase: true, out var type) || int.TryParse(p.Type, out _))
                throw new ContentFormatException($"the parameter '{p.Name}' has the type '{p.Type}' (float, int, bool or trigger)", Quoted(p.Name));
            result.Add(new AnimatorControllerParameter(p.Name, type, DefaultValue(p, type)));
        }
        return result;
    }

    private static float DefaultValue(ParameterJson p, AnimatorControllerParameterType type)
    {
        if (p.Default is not { } value || value.ValueKind == JsonValueKind.Null) return 0f;
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False && type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger)
            return value.GetBoolean() ? 1f : 0f;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number)
            && (type != AnimatorControllerParameterType.Int || number == MathF.Round(number)))
            return type == AnimatorControllerParameterType.Float || type == AnimatorControllerParameterType.Int ? number : number != 0f ? 1f : 0f;
        throw new ContentFormatException($"the default of the parameter '{p.Name}' does not fit its type {type}", Quoted(p.Name!));
    }

    private static List<AnimatorStateRecord> ReadStates(List<StateJson> list, Func<AssetReference, AnimationClip?>? clips)
    {
        var result = new List<AnimatorStateRecord>();
        foreach (var s in list)
        {
            if (string.IsNullOrEmpty(s.Name)) throw new ContentFormatException("a state has no \"name\"", "\"states\"");
            if (s.Name == AnyState) throw new ContentFormatException($"'{AnyState}' is reserved for transitions from every state", Quoted(s.Name));
            if (result.Exists(r => r.Name == s.Name)) throw new ContentFormatException($"the state '{s.Name}' is declared twice", Quoted(s.Name));
            var speed = s.Speed ?? 1f;
            if (!float.IsFinite(speed)) throw new ContentFormatException($"the state '{s.Name}' has a speed that is not a number", Quoted(s.Name));
            var clip = s.Clip is { } reference ? clips?.Invoke(reference) : null;
            result.Add(new AnimatorStateRecord(s.Name, clip, speed, ReadBehaviours(s)));
        }
        return result;
    }

    private static AnimatorStateBehaviourRecord[] ReadBehaviours(StateJson s)
    {
        var result = new List<AnimatorStateBehaviourRecord>();
        foreach (var b in s.Behaviours ?? [])
        {
            if (b.ValueKind == JsonValueKind.String && b.GetString() is { Length: > 0 } typeName)
                result.Add(new AnimatorStateBehaviourRecord(typeName, null));
            else if (b.ValueKind == JsonValueKind.Object && b.TryGetProperty("type", out var t) && t.GetString() is { Length: > 0 } objectType)
                result.Add(new AnimatorStateBehaviourRecord(objectType, b.TryGetProperty("fields", out var fields) ? fields.Clone() : null));
            else
                throw new ContentFormatException($"a behaviour of the state '{s.Name}' must be a class name or {{\"type\": ..., \"fields\": ...}}", Quoted(s.Name!));
        }
        return result.ToArray();
    }

    private static AnimatorTransition ReadTransition(TransitionJson t, HashSet<string> states, Dictionary<string, AnimatorControllerParameter> parameters)
    {
        var from = t.From ?? throw new ContentFormatException($"a transition to '{t.To}' has no \"from\" (a state, or \"{AnyState}\")", "\"transitions\"");
        var to = t.To ?? throw new ContentFormatException($"a transition from '{from}' has no \"to\"", Quoted(from));
        if (from != AnyState && !states.Contains(from)) throw new ContentFormatException($"a transition leaves '{from}', which is not a state", Quoted(from));
        if (!states.Contains(to)) throw new ContentFormatException($"a transition goes to '{to}', which is not a state", Quoted(to));
        var conditions = (t.Conditions ?? []).Select(c => ReadCondition(c, parameters, to)).ToArray();
        var exitTime = t.ExitTime ?? 1f;
        if (!float.IsFinite(exitTime) || exitTime < 0f) throw new ContentFormatException($"the transition to '{to}' has a negative exit time", Quoted(to));
        if (conditions.Length == 0 && !t.HasExitTime)
            throw new ContentFormatException($"the transition from '{from}' to '{to}' has neither conditions nor an exit time, so it would fire in every frame", Quoted(to));
        return new AnimatorTransition(from == AnyState ? null : from, to, conditions, t.HasExitTime, exitTime, t.CanTransitionToSelf ?? true);
    }

    private static AnimatorCondition ReadCondition(ConditionJson c, Dictionary<string, AnimatorControllerParameter> parameters, string to)
    {
        if (c.Parameter is null || !parameters.TryGetValue(c.Parameter, out var parameter))
            throw new ContentFormatException($"a condition of the transition to '{to}' names the parameter '{c.Parameter}', which is not declared", Quoted(c.Parameter ?? to));
        if (!Enum.TryParse<AnimatorConditionMode>(c.Mode, ignoreCase: true, out var mode) || int.TryParse(c.Mode, out _))
            throw new ContentFormatException($"the condition on '{c.Parameter}' has the mode '{c.Mode}' (if, ifNot, greater, less, equals, notEqual)", Quoted(c.Parameter));
        var fits = parameter.Type switch
        {
            AnimatorControllerParameterType.Trigger => mode == AnimatorConditionMode.If,
            AnimatorControllerParameterType.Bool => mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot,
            AnimatorControllerParameterType.Float => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual,
        };
        if (!fits) throw new ContentFormatException($"the mode '{c.Mode}' cannot test the {parameter.Type} parameter '{c.Parameter}'", Quoted(c.Parameter));
        var threshold = c.Threshold ?? 0f;
        if (!float.IsFinite(threshold)) throw new ContentFormatException($"the condition on '{c.Parameter}' has a threshold that is not a number", Quoted(c.Parameter));
        return new AnimatorCondition(c.Parameter, mode, threshold);
    }

    private static string Quoted(string text) => "\"" + text + "\"";

    internal sealed record ControllerJson(List<ParameterJson>? Parameters, List<StateJson>? States, string? DefaultState, List<TransitionJson>? Transitions);

    internal sealed record ParameterJson(string? Name, string? Type, JsonElement? Default);

    internal sealed record StateJson(string? Name, AssetReference? Clip, float? Speed, List<JsonElement>? Behaviours);

    internal sealed record TransitionJson(string? From, string? To, List<ConditionJson>? Conditions, bool HasExitTime, float? ExitTime, bool? CanTransitionToSelf);

    internal sealed record ConditionJson(string? Parameter, string? Mode, float? Threshold);
}
