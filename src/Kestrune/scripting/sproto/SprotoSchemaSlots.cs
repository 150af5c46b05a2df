using System.Globalization;

namespace Framework.Sproto;

/// <summary>
/// Process-wide slots where a script saves a loaded schema so that another VM loads it without reading the
/// binary again (the schema is immutable, so sharing it is safe).
/// </summary>
internal static class SprotoSchemaSlots
{
    public const int Count = 16;

    private static readonly SprotoSchema?[] Slots = new SprotoSchema?[Count];
    private static readonly Lock Gate = new();

    public static void Save(long slot, SprotoSchema schema)
    {
        var index = Check(slot);
        lock (Gate)
        {
            Slots[index] = schema;
        }
    }

    public static SprotoSchema Load(long slot)
    {
        var index = Check(slot);
        lock (Gate)
        {
            return Slots[index] ?? throw new SprotoException("sproto: slot " + slot.ToString(CultureInfo.InvariantCulture) + " holds no schema");
        }
    }

    internal static void Reset()
    {
        lock (Gate)
        {
            Array.Clear(Slots);
        }
    }

    private static int Check(long slot) =>
        slot is >= 0 and < Count
            ? (int)slot
            : throw new SprotoException("sproto: slot " + slot.ToString(CultureInfo.InvariantCulture) + " is not between 0 and " + (Count - 1).ToString(CultureInfo.InvariantCulture));
}
