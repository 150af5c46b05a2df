using System.Text.Json;

namespace Kestrune.Platform.Content.Templates;

/// <summary>A component of a template object: its class's name, whether it starts enabled, its serialised fields.</summary>
public sealed record TemplateComponent(string? Id, string TypeName, bool Enabled, JsonElement Fields);
