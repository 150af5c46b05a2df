using Kestrune.Platform.Mathematics;

namespace Kestrune.Platform.Skeletal;

/// <summary>A slot of a posed skeleton: the attachment it shows now and its tint.</summary>
public sealed class Slot(SlotData data, Bone bone)
{
    public SlotData Data { get; } = data;

    public Bone Bone { get; } = bone;

    public Attachment? Attachment { get; set; }

    public Color Color { get; set; } = Color.White;
}
