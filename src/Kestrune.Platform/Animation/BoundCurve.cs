using Kestrune.Platform.Content;
using Kestrune.Platform.Objects;
using Kestrune.Platform.Rendering;

namespace Kestrune.Platform.Animation;

/// <summary>One curve of a clip resolved against the objects it drives.</summary>
internal readonly struct BoundCurve(CurvePropertyKind kind, object target, AnimationKey[] keys, MemberSetter? number, Action<object, Sprite?>? sprite)
{
    public void Apply(float time, IReadOnlyList<Sprite?> sprites)
    {
        switch (kind)
        {
            case CurvePropertyKind.Active:
                ((SceneObject)target).SetActive(CurveMath.Evaluate(keys, time, stepped: true) != 0f);
                break;
            case CurvePropertyKind.Sprite:
                var index = (int)MathF.Round(CurveMath.Evaluate(keys, time, stepped: true));
                sprite!(target, index >= 0 && index < sprites.Count ? sprites[index] : null);
                break;
            default:
                number!.Set(target, CurveMath.Evaluate(keys, time, number.Stepped));
                break;
        }
    }
}
