using System.Text.Json;

namespace Kestrune.Platform.Content;

/// <summary>A state behaviour a controller state carries: its class name and the serialised fields of each copy.</summary>
public sealed record AnimatorStateBehaviourRecord(string TypeName, JsonElement? Fields);
