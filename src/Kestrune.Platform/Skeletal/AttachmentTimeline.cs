namespace Kestrune.Platform.Skeletal;

/// <summary>Which attachment key a slot shows over time (a null key shows nothing); keys switch, they do not blend.</summary>
public sealed class AttachmentTimeline : Timeline
{
    private readonly float[] _times;
    private readonly string?[] _keys;

    public AttachmentTimeline(int slot, float[] times, string?[] keys)
    {
        ArgumentNullException.ThrowIfNull(times);
        ArgumentNullException.ThrowIfNull(keys);
        if (times.Length == 0 || keys.Length != times.Length) throw new ArgumentException("An attachment timeline needs one key name per key time.", nameof(times));
        Slot = slot;
        _times = times;
        _keys = keys;
    }

    public int Slot { get; }

    public override void Apply(Skeleton skeleton, float time, float alpha, MixBlend blend)
    {
        if ((uint)Slot >= (uint)skeleton.Slots.Count || alpha < 0.5f && blend == MixBlend.Replace) return;
        var i = KeyAt(_times, time);
        var key = i < 0 ? skeleton.Slots[Slot].Data.Attachment : _keys[i];
        skeleton.SetAttachment(Slot, key);
    }
}
