using System.Runtime.CompilerServices;

namespace Framework.Scripting;

/// <summary>The inline form of one struct type; <see cref="Is"/> lets generic pushes and reads skip boxing.</summary>
internal sealed unsafe class LuaInlineValue<T> : LuaInlineValue
{
    public static readonly bool Is = IsInline(typeof(T));

    public override int Size => Unsafe.SizeOf<T>();

    public override object Box(void* payload) => Unsafe.ReadUnaligned<T>(payload)!;

    public override void Store(void* payload, object box) => Unsafe.WriteUnaligned(payload, (T)box);
}
