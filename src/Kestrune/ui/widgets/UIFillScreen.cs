using System.Numerics;
using Kestrune.Platform.Loop;

namespace Framework;

/// <summary>Enlarges a view uniformly on screens wider than 16:9, so a layout made for 16:9 still reaches both sides.</summary>
public sealed class UIFillScreen : GameLogic, ILogicInitialize
{
    /// <summary>Height over width of a 16:9 screen.</summary>
    public const float DefaultAspect = 0.5625f;

    public void OnLogicInitialize()
    {
        var engine = Engine.Current;
        if (engine.ScreenHeight <= 0) return;
        var s = Transform.LocalScale.X * DefaultAspect * engine.ScreenWidth / engine.ScreenHeight;
        if (s > 1f) Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
