using System.Globalization;
using Framework.Service;
using Kestrune.Platform.UI;

namespace Framework;

/// <summary>Writes the frame rate, the fixed-step rate and the level time into its text twice a second of the interface clock.</summary>
public sealed class GameInfoDebugGui : UIGameLogic, ILogicUpdate
{
    internal float _refreshInterval = 0.5f;
    private float _refreshTime;
    private Label? _text;

    public void OnLogicUpdate()
    {
        if (_refreshInterval > _refreshTime)
        {
            _refreshTime += Time.DeltaTime;
            return;
        }
        _refreshTime = 0f;
        _text ??= GetComponent<Label>();
        if (_text is not { IsAlive: true } text) return;
        var time = SL.Time;
        text.Text = string.Create(CultureInfo.InvariantCulture,
            $"FPS          : {time.Fps:f2}\nphysics FPS  : {time.FixedFps:f2}\nLevel Time   : {time.LevelTime:f2}\n");
    }
}
