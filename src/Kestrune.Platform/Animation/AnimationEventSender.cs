using System.Collections.Concurrent;
using System.Reflection;
using Kestrune.Platform.Content;
using Kestrune.Platform.Diagnostics;
using Kestrune.Platform.Objects;

namespace Kestrune.Platform.Animation;

/// <summary>
/// Delivers animation events: every component of the animated object that has a method of the
/// event's name (public or not) receives it. The method may take the string, float or integer
/// parameter, the <see cref="AnimationEvent"/> record, or nothing (chosen only when no form with an
/// argument exists). A receiver that throws is logged
/// and the others still run. Methods are looked up once per (class, name).
/// </summary>
internal static class AnimationEventSender
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    /// <summary>Sends the event; false when no component of the object receives it.</summary>
    public static bool Send(SceneObject obj, AnimationEventRecord record, AnimationClip clip, AnimatorStateInfo? state)
    {
        if (!obj.IsAlive || record.Function.Length == 0) return false;
        var received = false;
        AnimationEvent? evt = null;
        foreach (var component in obj.GetComponents<Component>())
        {
            if (!component.IsAlive || Receiver(component.GetType(), record.Function) is not { } method) continue;
            received = true;
            var parameters = method.GetParameters();
            object?[]? args = null;
            if (parameters.Length == 1)
            {
                var type = parameters[0].ParameterType;
                if (type == typeof(AnimationEvent)) args = [evt ??= new AnimationEvent(record) { Clip = clip, AnimatorStateInfo = state }];
                else if (type == typeof(string)) args = [record.Parameter];
                else if (type == typeof(float)) args = [record.FloatParameter];
                else if (type == typeof(int)) args = [record.IntParameter];
            }
            try
            {
                method.Invoke(component, args);
            }
            catch (TargetInvocationException e)
            {
                EngineLog.Exception(e.InnerException ?? e);
            }
        }
        return received;
    }

    private static MethodInfo? Receiver(Type type, string name) =>
        Methods.GetOrAdd((type, name), static key => Find(key.Item1, key.Item2));

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            MethodInfo? withoutArgument = null;
            foreach (var method in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name != name || method.IsGenericMethodDefinition) continue;
                var parameters = method.GetParameters();
                if (parameters.Length == 1 && IsEventArgument(parameters[0].ParameterType)) return method;
                if (parameters.Length == 0) withoutArgument ??= method;
            }
            if (withoutArgument is not null) return withoutArgument;
        }
        return null;
    }

    private static bool IsEventArgument(Type type) =>
        type == typeof(string) || type == typeof(float) || type == typeof(int) || type == typeof(AnimationEvent);
}
