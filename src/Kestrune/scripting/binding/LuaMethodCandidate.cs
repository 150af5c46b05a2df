using System.Linq.Expressions;
using System.Reflection;

namespace Framework.Scripting;

/// <summary>One overload: which Lua arguments it takes and a compiled invoker that reads them typed and pushes the results.</summary>
internal sealed class LuaMethodCandidate
{
    private static readonly MethodInfo PushMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;

    private readonly MethodBase _method;
    private readonly ParameterInfo[] _inputs;
    private readonly int _required;
    private Func<LuaVm, IntPtr, object?, int, int, int>? _invoker;

    public LuaMethodCandidate(MethodBase method)
    {
        _method = method;
        _inputs = method.GetParameters().Where(p => !p.IsOut || !p.ParameterType.IsByRef).ToArray();
        _required = _inputs.Count(p => !p.HasDefaultValue && !p.IsOptional);
        HasOutputs = method.GetParameters().Any(p => p.ParameterType.IsByRef);
    }

    public bool HasOutputs { get; }

    public int InputCount => _inputs.Length;

    /// <summary>Every input is required and none is a params array, so a call always takes <see cref="InputCount"/> values.</summary>
    public bool IsFixed => _required == _inputs.Length && !_inputs.Any(p => p.IsDefined(typeof(ParamArrayAttribute), false));

    public string Signature => $"({string.Join(", ", _method.GetParameters().Select(p => p.ParameterType.Name))})";

    /// <summary>The sum of argument fits, or -1 when the arguments do not fit this overload.</summary>
    public int Score(LuaVm vm, IntPtr l, int first, int argc)
    {
        if (argc < _required || argc > _inputs.Length) return -1;
        int score = 1;
        for (int i = 0; i < argc; i++)
        {
            Type type = _inputs[i].ParameterType;
            if (type.IsByRef) type = type.GetElementType()!;
            int fit = LuaMarshal.Fit(vm, l, first + i, type);
            if (fit == 0) return -1;
            score += fit;
        }
        return score;
    }

    public int Invoke(LuaVm vm, IntPtr l, object? target, int first, int argc) =>
        (_invoker ??= Compile())(vm, l, target, first, argc);

    private Func<LuaVm, IntPtr, object?, int, int, int> Compile()
    {
        ParameterExpression vm = Expression.Parameter(typeof(LuaVm), "vm");
        ParameterExpression l = Expression.Parameter(typeof(IntPtr), "l");
        ParameterExpression target = Expression.Parameter(typeof(object), "target");
        ParameterExpression first = Expression.Parameter(typeof(int), "first");
        ParameterExpression argc = Expression.Parameter(typeof(int), "argc");

        var locals = new List<ParameterExpression>();
        var outputs = new List<ParameterExpression>();
        var arguments = new List<Expression>();
        var body = new List<Expression>();
        int input = 0;
        foreach (ParameterInfo parameter in _method.GetParameters())
        {
            Type type = parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType;
            bool isOut = parameter.IsOut && parameter.ParameterType.IsByRef;
            Expression value;
            if (isOut)
            {
                value = Expression.Default(type);
            }
            else
            {
                int position = input++;
                Expression read = LuaAccessorMember.Read(vm, l, Expression.Add(first, Expression.Constant(position)), type);
                value = position < _required
                    ? read
                    : Expression.Condition(Expression.GreaterThan(argc, Expression.Constant(position)), read, DefaultOf(parameter, type));
            }
            if (parameter.ParameterType.IsByRef)
            {
                ParameterExpression local = Expression.Variable(type, parameter.Name);
                locals.Add(local);
                outputs.Add(local);
                body.Add(Expression.Assign(local, value));
                arguments.Add(local);
            }
            else
            {
                arguments.Add(value);
            }
        }

        Expression call;
        Type resultType;
        if (_method is ConstructorInfo constructor)
        {
            call = Expression.New(constructor, arguments);
            resultType = constructor.DeclaringType!;
        }
        else
        {
            var method = (MethodInfo)_method;
            Type owner = method.DeclaringType!;
            Expression? instance = method.IsStatic ? null : owner.IsValueType ? Expression.Unbox(target, owner) : Expression.Convert(target, owner);
            call = Expression.Call(instance, method, arguments);
            resultType = method.ReturnType;
        }

        int count = outputs.Count;
        if (resultType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(Expression.Call(PushMethod.MakeGenericMethod(resultType), vm, l, call));
            count++;
        }
        body.AddRange(outputs.Select(o => (Expression)Expression.Call(PushMethod.MakeGenericMethod(o.Type), vm, l, o)));
        body.Add(Expression.Constant(count));
        return Expression.Lambda<Func<LuaVm, IntPtr, object?, int, int, int>>(Expression.Block(locals, body), vm, l, target, first, argc).Compile();
    }

    private static Expression DefaultOf(ParameterInfo parameter, Type type)
    {
        object? value = parameter.HasDefaultValue ? parameter.DefaultValue : null;
        if (value is null || value is DBNull || value is System.Reflection.Missing) return Expression.Default(type);
        if (type.IsEnum) value = Enum.ToObject(type, value);
        Type? underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) return Expression.Convert(Expression.Constant(Convert.ChangeType(value, underlying, System.Globalization.CultureInfo.InvariantCulture)), type);
        return Expression.Constant(value, type);
    }
}
