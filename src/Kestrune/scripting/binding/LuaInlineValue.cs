using System.Runtime.CompilerServices;

namespace Framework.Scripting;

/// <summary>
/// A host struct without references (vectors, colours, rectangles) crosses into Lua by value: its userdata holds the
/// struct's bytes after the header and has no finaliser, so making millions of them costs only Lua memory that the
/// collector reclaims at its own pace, and no host registry slot.
/// </summary>
internal abstract unsafe class LuaInlineValue
{
    /// <summary>Bytes before the value: the binding id (negated) and the VM's cookie.</summary>
    public const int HeaderSize = 8;

    public abstract int Size { get; }

    public abstract object Box(void* payload);

    public abstract void Store(void* payload, object box);

    public static LuaInlineValue? For(Type type) =>
        IsInline(type) ? (LuaInlineValue)Activator.CreateInstance(typeof(LuaInlineValue<>).MakeGenericType(type))! : null;

    /// <summary>Structs that are not numbers, enums or nullables (those cross as Lua values) and hold no references.</summary>
    public static bool IsInline(Type type) =>
        type.IsValueType && !type.IsByRefLike && !type.IsPrimitive && !type.IsEnum && !type.ContainsGenericParameters
        && type != typeof(decimal) && Nullable.GetUnderlyingType(type) is null && !HoldsReferences(type);

    private static bool HoldsReferences(Type type) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(type).Invoke(null, null)!;
}
