using Kestrune.Platform.Content;

namespace Kestrune.Platform.Animation;

/// <summary>A controller's transitions with names resolved to indices, built once per controller.</summary>
internal sealed class ControllerGraph
{
    public ControllerGraph(AnimatorController controller)
    {
        var any = new List<Transition>();
        var byState = controller.States.Select(_ => new List<Transition>()).ToArray();
        foreach (var t in controller.Transitions)
        {
            if (!controller.StateIndex.TryGetValue(t.To, out var to)) continue;
            var conditions = new List<Condition>();
            var valid = true;
            foreach (var c in t.Conditions)
            {
                if (!controller.ParameterIndex.TryGetValue(c.Parameter, out var p)) { valid = false; break; }
                conditions.Add(new Condition(p, c.Mode, c.Threshold, controller.Parameters[p].Type == AnimatorControllerParameterType.Trigger));
            }
            if (!valid) continue;
            var compiled = new Transition(to, conditions.ToArray(), t.HasExitTime, t.ExitTime, t.CanTransitionToSelf);
            if (t.From is null) any.Add(compiled);
            else if (controller.StateIndex.TryGetValue(t.From, out var from)) byState[from].Add(compiled);
        }
        Any = any.ToArray();
        FromState = byState.Select(l => l.ToArray()).ToArray();
    }

    public Transition[] Any { get; }

    public Transition[][] FromState { get; }

    internal readonly record struct Condition(int Parameter, AnimatorConditionMode Mode, float Threshold, bool IsTrigger)
    {
        public bool Holds(float[] values)
        {
            var v = values[Parameter];
            return Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > Threshold,
                AnimatorConditionMode.Less => v < Threshold,
                AnimatorConditionMode.Equals => v == Threshold,
                AnimatorConditionMode.NotEqual => v != Threshold,
                _ => false,
            };
        }
    }

    internal sealed record Transition(int To, Condition[] Conditions, bool HasExitTime, float ExitTime, bool CanTransitionToSelf)
    {
        public bool CanFire(float[] values, float normalizedTime)
        {
            if (HasExitTime && normalizedTime < ExitTime) return false;
            foreach (var c in Conditions)
                if (!c.Holds(values)) return false;
            return true;
        }
    }
}
