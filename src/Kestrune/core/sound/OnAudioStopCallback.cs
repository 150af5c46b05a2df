namespace Corvale.Sound;

/// <summary>Called once when a sound ends: <paramref name="isFinished"/> is true when the clip ended by itself, false when it was stopped.</summary>
public delegate void OnAudioStopCallback(Audio audio, bool isFinished);
