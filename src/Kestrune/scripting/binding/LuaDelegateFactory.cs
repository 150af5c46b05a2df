using System.Linq.Expressions;
using System.Reflection;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// Turns Lua functions into host delegates. The same Lua function asked for the same delegate type gives the
/// same delegate, so a handler registered with a function can be unregistered with that function. The cache
/// keeps the function alive, which keeps its identity stable.
/// </summary>
internal sealed class LuaDelegateFactory(LuaVm vm)
{
    private static readonly MethodInfo BeginCallMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginCall), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo EndCallVoid = typeof(LuaFunction).GetMethods(BindingFlags.Instance | BindingFlags.NonPublic).Single(m => m.Name == nameof(LuaFunction.EndCall) && !m.IsGenericMethod);
    private static readonly MethodInfo EndCallResult = typeof(LuaFunction).GetMethods(BindingFlags.Instance | BindingFlags.NonPublic).Single(m => m.Name == nameof(LuaFunction.EndCall) && m.IsGenericMethod);
    private static readonly MethodInfo PushMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;

    private readonly Dictionary<(IntPtr Function, Type Type), Delegate> _cache = [];
    private readonly Dictionary<Type, Func<LuaFunction, Delegate>> _builders = [];
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> _origins = new();

    public Delegate Get(IntPtr l, int index, Type delegateType)
    {
        var key = (lua_topointer(l, index), delegateType);
        if (_cache.TryGetValue(key, out Delegate? cached)) return cached;
        var function = new LuaFunction(vm, vm.References.Add(l, index));
        Delegate made = Create(function, delegateType);
        _cache.Add(key, made);
        return made;
    }

    public Delegate Create(LuaFunction function, Type delegateType)
    {
        if (!_builders.TryGetValue(delegateType, out var builder))
        {
            builder = Compile(delegateType);
            _builders.Add(delegateType, builder);
        }
        return builder(function);
    }

    public void Clear() => _cache.Clear();

    public bool TryGetFunction(Delegate d, out LuaFunction? function) => _origins.TryGetValue(d, out function);

    private Func<LuaFunction, Delegate> Compile(Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterInfo[] parameters = invoke.GetParameters();
        if (parameters.Any(p => p.ParameterType.IsByRef))
            throw new NotSupportedException($"A Lua function cannot become a {delegateType.FullName}: it has ref or out parameters");

        // f => (p1..pn) => { top = f.BeginCall(); if (top < 0) return default; push p1..pn; return f.EndCall(top, n); }
        ParameterExpression function = Expression.Parameter(typeof(LuaFunction), "function");
        ParameterExpression[] args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        ParameterExpression top = Expression.Variable(typeof(int), "top");
        Expression vmExpression = Expression.Constant(vm);
        Expression state = Expression.Property(vmExpression, nameof(LuaVm.MainState));
        Type returnType = invoke.ReturnType;
        LabelTarget exit = Expression.Label(returnType, "exit");

        var body = new List<Expression>
        {
            Expression.Assign(top, Expression.Call(function, BeginCallMethod)),
            Expression.IfThen(Expression.LessThan(top, Expression.Constant(0)), Expression.Return(exit, Expression.Default(returnType))),
        };
        body.AddRange(args.Select(a => (Expression)Expression.Call(PushMethod.MakeGenericMethod(a.Type), vmExpression, state, a)));
        Expression count = Expression.Constant(args.Length);
        body.Add(returnType == typeof(void)
            ? Expression.Call(function, EndCallVoid, top, count)
            : Expression.Return(exit, Expression.Call(function, EndCallResult.MakeGenericMethod(returnType), top, count)));
        body.Add(Expression.Label(exit, Expression.Default(returnType)));

        LambdaExpression inner = Expression.Lambda(delegateType, Expression.Block([top], body), args);
        var factory = Expression.Lambda<Func<LuaFunction, Delegate>>(inner, function).Compile();
        return f =>
        {
            Delegate made = factory(f);
            _origins.AddOrUpdate(made, f);
            return made;
        };
    }
}
