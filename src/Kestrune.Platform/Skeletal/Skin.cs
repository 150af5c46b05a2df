namespace Kestrune.Platform.Skeletal;

/// <summary>
/// Attachments by (slot index, key). A skeleton's slots show their key's attachment from the skin in force,
/// falling back to the data's default skin. Entries keep the order they were first added in.
/// </summary>
public sealed class Skin(string name)
{
    private readonly Dictionary<(int Slot, string Key), Attachment> _attachments = [];
    private readonly List<(int Slot, string Key)> _order = [];

    public string Name { get; } = name;

    public int Count => _attachments.Count;

    public Attachment? GetAttachment(int slotIndex, string key) => _attachments.GetValueOrDefault((slotIndex, key));

    /// <summary>Adds or replaces the entry; a null attachment removes it.</summary>
    public void SetAttachment(int slotIndex, string key, Attachment? attachment)
    {
        ArgumentNullException.ThrowIfNull(key);
        var k = (slotIndex, key);
        if (attachment is null)
        {
            if (_attachments.Remove(k)) _order.Remove(k);
            return;
        }
        if (!_attachments.ContainsKey(k)) _order.Add(k);
        _attachments[k] = attachment;
    }

    /// <summary>The entries in the order they were added.</summary>
    public IEnumerable<(int SlotIndex, string Key, Attachment Attachment)> GetAttachments()
    {
        foreach (var k in _order) yield return (k.Slot, k.Key, _attachments[k]);
    }

    /// <summary>Adds every entry of <paramref name="other"/>, the same attachment objects, replacing entries of the same key.</summary>
    public void AddSkin(Skin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (slot, key, attachment) in other.GetAttachments().ToList()) SetAttachment(slot, key, attachment);
    }

    /// <summary>Adds copies of every entry of <paramref name="other"/>, so changing them leaves <paramref name="other"/> alone.</summary>
    public void CopySkin(Skin other)
    {
        ArgumentNullException.ThrowIfNull(other);
        foreach (var (slot, key, attachment) in other.GetAttachments().ToList()) SetAttachment(slot, key, attachment.Copy());
    }

    public void Clear()
    {
        _attachments.Clear();
        _order.Clear();
    }
}
