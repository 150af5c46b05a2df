using System.Linq.Expressions;
using System.Reflection;

namespace Framework.Scripting;

/// <summary>A property or field, read and written through compiled accessors that push and read typed values without boxing.</summary>
internal sealed class LuaAccessorMember : LuaMember
{
    private static readonly MethodInfo PushMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;
    private static readonly MethodInfo ToMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.To))!;

    private readonly Func<LuaVm, IntPtr, object?, int>? _get;
    private readonly Action<LuaVm, IntPtr, object?, int>? _set;

    private LuaAccessorMember(string name, Func<LuaVm, IntPtr, object?, int>? get, Action<LuaVm, IntPtr, object?, int>? set) : base(name)
    {
        _get = get;
        _set = set;
    }

    public override int Push(LuaVm vm, IntPtr l, object? target)
    {
        if (_get is null) throw new LuaBindingException($"'{Name}' cannot be read");
        return _get(vm, l, target);
    }

    public override void Set(LuaVm vm, IntPtr l, object? target, int valueIndex)
    {
        if (_set is null) base.Set(vm, l, target, valueIndex);
        else _set(vm, l, target, valueIndex);
    }

    public static LuaMember ForProperty(PropertyInfo property, bool isStatic)
    {
        Type owner = property.DeclaringType!;
        string name = $"{owner.Name}.{property.Name}";
        var (vm, l, target, index) = Parameters();
        Func<LuaVm, IntPtr, object?, int>? get = null;
        Action<LuaVm, IntPtr, object?, int>? set = null;
        if (property.GetMethod is { IsPublic: true })
        {
            Expression value = Expression.Property(isStatic ? null : Expression.Convert(target, owner), property);
            get = CompileGet(vm, l, target, value);
        }
        if (property.SetMethod is { IsPublic: true })
        {
            Expression instance = isStatic ? null! : owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner);
            Expression assign = Expression.Assign(Expression.Property(isStatic ? null : instance, property), Read(vm, l, index, property.PropertyType));
            set = Expression.Lambda<Action<LuaVm, IntPtr, object?, int>>(assign, vm, l, target, index).Compile();
        }
        return new LuaAccessorMember(name, get, set);
    }

    public static LuaMember ForField(FieldInfo field, bool isStatic)
    {
        Type owner = field.DeclaringType!;
        string name = $"{owner.Name}.{field.Name}";
        if (field.IsLiteral) return new LuaConstantMember(name, field.GetRawConstantValue(), field.FieldType);
        var (vm, l, target, index) = Parameters();
        Expression instance = isStatic ? null! : owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner);
        var get = CompileGet(vm, l, target, Expression.Field(isStatic ? null : Expression.Convert(target, owner), field));
        Action<LuaVm, IntPtr, object?, int>? set = null;
        if (!field.IsInitOnly)
        {
            Expression assign = Expression.Assign(Expression.Field(isStatic ? null : instance, field), Read(vm, l, index, field.FieldType));
            set = Expression.Lambda<Action<LuaVm, IntPtr, object?, int>>(assign, vm, l, target, index).Compile();
        }
        return new LuaAccessorMember(name, get, set);
    }

    private static (ParameterExpression Vm, ParameterExpression L, ParameterExpression Target, ParameterExpression Index) Parameters() => (
        Expression.Parameter(typeof(LuaVm), "vm"),
        Expression.Parameter(typeof(IntPtr), "l"),
        Expression.Parameter(typeof(object), "target"),
        Expression.Parameter(typeof(int), "index"));

    private static Func<LuaVm, IntPtr, object?, int> CompileGet(ParameterExpression vm, ParameterExpression l, ParameterExpression target, Expression value)
    {
        Expression body = Expression.Block(
            Expression.Call(PushMethod.MakeGenericMethod(value.Type), vm, l, value),
            Expression.Constant(1));
        return Expression.Lambda<Func<LuaVm, IntPtr, object?, int>>(body, vm, l, target).Compile();
    }

    internal static Expression Read(Expression vm, Expression l, Expression index, Type type) =>
        Expression.Call(ToMethod.MakeGenericMethod(type), vm, l, index);
}
