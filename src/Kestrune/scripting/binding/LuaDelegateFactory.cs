using System.Linq.Expressions;
using System.Reflection;
using static Framework.Scripting.LuaNative;

namespace Framework.Scripting;

/// <summary>
/// Turns Lua functions into host delegates. The same Lua function asked for the same delegate type gives the
/// same delegate while the host holds that delegate, so a handler registered with a function can be unregistered
/// with that function.
/// </summary>
/// <remarks>
/// The cache is keyed by the Lua function's address and holds its delegate weakly. A delegate owns the
/// <see cref="LuaFunction"/> it calls, whose registry reference keeps the Lua function alive, so while the weak
/// entry's delegate lives the address still names that function (Lua never moves objects) and cannot have been
/// reused. Once the host drops the delegate, the entry reads as empty, the function's finalizer queues its reference
/// for release on the main thread, and Lua may collect the function and its upvalues; a later function at the same
/// address gets a delegate of its own. Dead entries are swept when the cache has doubled since the last sweep and at
/// every full collection, so the cache stays in proportion to the delegates the host holds.
/// </remarks>
internal sealed class LuaDelegateFactory(LuaVm vm)
{
    private const int MinimumSweepSize = 64;

    private static readonly MethodInfo BeginCallMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.BeginCall), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo EndCallVoid = typeof(LuaFunction).GetMethods(BindingFlags.Instance | BindingFlags.NonPublic).Single(m => m.Name == nameof(LuaFunction.EndCall) && !m.IsGenericMethod);
    private static readonly MethodInfo EndCallResult = typeof(LuaFunction).GetMethods(BindingFlags.Instance | BindingFlags.NonPublic).Single(m => m.Name == nameof(LuaFunction.EndCall) && m.IsGenericMethod);
    private static readonly MethodInfo PushMethod = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Push))!;

    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _cache = [];
    private readonly Dictionary<Type, Func<LuaFunction, Delegate>> _builders = [];
    // Shared by every VM so a worker thread can tell any script delegate apart; each VM only answers its own.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> Origins = new();
    private int _sweepAt = MinimumSweepSize;

    /// <summary>Cache entries, live or awaiting the next sweep.</summary>
    public int CachedCount => _cache.Count;

    public Delegate Get(IntPtr l, int index, Type delegateType)
    {
        var key = (lua_topointer(l, index), delegateType);
        if (_cache.TryGetValue(key, out WeakReference<Delegate>? entry) && entry.TryGetTarget(out Delegate? cached)) return cached;
        Delegate made = Create(new LuaFunction(vm, vm.References.Add(l, index)), delegateType);
        if (entry is not null)
        {
            entry.SetTarget(made);
            return made;
        }
        if (_cache.Count >= _sweepAt) Sweep();
        _cache.Add(key, new WeakReference<Delegate>(made));
        return made;
    }

    /// <summary>Drops the entries whose delegates the host no longer holds.</summary>
    public void Sweep()
    {
        foreach (var (key, entry) in _cache)
            if (!entry.TryGetTarget(out _)) _cache.Remove(key);
        _sweepAt = Math.Max(MinimumSweepSize, _cache.Count * 2);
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

    public void Clear()
    {
        _cache.Clear();
        _sweepAt = MinimumSweepSize;
    }

    public bool TryGetFunction(Delegate d, out LuaFunction? function)
    {
        if (Origins.TryGetValue(d, out function) && function.Vm == vm) return true;
        function = null;
        return false;
    }

    /// <summary>Whether a Lua VM made the delegate (safe on any thread).</summary>
    public static bool IsLuaDelegate(Delegate d) => Origins.TryGetValue(d, out _);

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
            Origins.AddOrUpdate(made, f);
            return made;
        };
    }
}
