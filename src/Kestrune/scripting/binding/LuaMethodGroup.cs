using System.Reflection;
using System.Runtime.CompilerServices;

namespace Framework.Scripting;

/// <summary>
/// The overloads of one name (or a type's constructors). The overload is chosen at each call by the Lua
/// argument types; a Lua integer prefers an integer parameter and a float a floating one. A generic method is
/// called by passing its type arguments first: <c>obj:GetComponent(CS.Some.Type)</c> for <c>GetComponent&lt;T&gt;()</c>.
/// </summary>
internal sealed class LuaMethodGroup
{
    private readonly LuaMethodCandidate[] _candidates;
    private readonly MethodInfo[] _genericDefinitions;
    private readonly Dictionary<string, LuaMethodCandidate> _constructed = new(StringComparer.Ordinal);
    private readonly Type _owner;
    private readonly int _fixedInputs;
    private readonly bool _selfMayBeStruct;

    public LuaMethodGroup(int id, Type owner, string name, IEnumerable<MethodBase> methods, bool takesSelf)
    {
        Id = id;
        _owner = owner;
        Name = $"{owner.Name}.{name}";
        TakesSelf = takesSelf;
        MethodBase[] all = methods.ToArray();
        _candidates = all.Where(m => !m.ContainsGenericParameters).Select(m => new LuaMethodCandidate(m)).ToArray();
        _genericDefinitions = all.OfType<MethodInfo>().Where(m => m.IsGenericMethodDefinition).ToArray();
        HasOutputs = _candidates.Any(c => c.HasOutputs);
        _fixedInputs = _candidates is [{ IsFixed: true } only] && _genericDefinitions.Length == 0 ? only.InputCount : -1;
        _selfMayBeStruct = takesSelf && (owner.IsValueType || owner.IsInterface || owner == typeof(object) || owner == typeof(ValueType));
    }

    public int Id { get; }

    public string Name { get; }

    /// <summary>Instance methods take the object first (<c>obj:Method()</c>); constructors take the type table first (<c>CS.T(...)</c>).</summary>
    public bool TakesSelf { get; }

    public bool IsConstructor { get; init; }

    public bool HasOutputs { get; }

    /// <summary>
    /// How many values a call takes when that never varies (one overload, every parameter required, not generic), so
    /// its wrapper can skip varargs; <see cref="LuaProxyDispatcher.AnyArity"/> otherwise.
    /// </summary>
    public int FixedArity => _fixedInputs >= 0 ? _fixedInputs + (TakesSelf ? 1 : 0) : LuaProxyDispatcher.AnyArity;

    public int Invoke(LuaVm vm, IntPtr l) => _fixedInputs >= 0 ? InvokeFixed(vm, l) : InvokeAny(vm, l);

    /// <summary>One overload that always takes the same values reads them by position, whatever the call passed.</summary>
    private int InvokeFixed(LuaVm vm, IntPtr l)
    {
        object? target = SelfOf(vm, l);
        try
        {
            int results = _candidates[0].Invoke(vm, l, target, TakesSelf ? 2 : 1, _fixedInputs);
            if (_selfMayBeStruct && target is ValueType) vm.Proxies.StoreBack(l, 1, target);
            return results;
        }
        catch (LuaConversionException e)
        {
            throw BadArgument(e);
        }
    }

    // Apart from the fixed path, whose frame stays small without the overload search's locals.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int InvokeAny(LuaVm vm, IntPtr l)
    {
        object? target = SelfOf(vm, l);
        int first = TakesSelf ? 2 : 1;
        int argc = LuaNative.lua_gettop(l) - first + 1;
        try
        {
            LuaMethodCandidate candidate = Select(vm, l, ref first, ref argc);
            int results = candidate.Invoke(vm, l, target, first, argc);
            if (_selfMayBeStruct && target is ValueType) vm.Proxies.StoreBack(l, 1, target);
            return results;
        }
        catch (LuaConversionException e)
        {
            throw BadArgument(e);
        }
    }

    private LuaBindingException BadArgument(LuaConversionException e) => new($"bad argument #{e.StackIndex} to '{Name}' ({e.Message})");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private object? SelfOf(LuaVm vm, IntPtr l)
    {
        if (!TakesSelf || IsConstructor) return null;
        if (!vm.Proxies.TryGetObject(l, 1, out object? target) || target is null || (target.GetType() != _owner && !_owner.IsInstanceOfType(target)))
            throw BadSelf(l);
        return target;
    }

    private LuaBindingException BadSelf(IntPtr l) =>
        new($"bad self to '{Name}' ({LuaMarshal.TypeName(_owner)} expected, got {LuaMarshal.LuaTypeName(l, 1)}; call it with ':')");

    private LuaMethodCandidate Select(LuaVm vm, IntPtr l, ref int first, ref int argc)
    {
        // With one overload the conversions themselves report which argument is wrong.
        if (_candidates.Length == 1 && _genericDefinitions.Length == 0) return _candidates[0];
        LuaMethodCandidate? best = null;
        int bestScore = -1;
        foreach (LuaMethodCandidate c in _candidates)
        {
            int score = c.Score(vm, l, first, argc);
            if (score > bestScore) { best = c; bestScore = score; }
        }
        if (best is not null && bestScore >= 0) return best;
        if (TryGeneric(vm, l, ref first, ref argc, out LuaMethodCandidate? generic)) return generic!;
        throw NoOverload(l, first, argc);
    }

    // Apart from Select: a lambda capturing l there would allocate its closure on every call, not only on failure.
    private LuaBindingException NoOverload(IntPtr l, int first, int argc)
    {
        var got = Enumerable.Range(first, Math.Max(argc, 0)).Select(i => LuaMarshal.LuaTypeName(l, i));
        return new LuaBindingException($"no overload of '{Name}' takes ({string.Join(", ", got)})");
    }

    private bool TryGeneric(LuaVm vm, IntPtr l, ref int first, ref int argc, out LuaMethodCandidate? found)
    {
        found = null;
        int bestScore = -1;
        int bestTake = 0;
        foreach (MethodInfo definition in _genericDefinitions)
        {
            int arity = definition.GetGenericArguments().Length;
            if (argc < arity) continue;
            var typeArguments = new Type[arity];
            bool allTypes = true;
            for (int i = 0; i < arity && allTypes; i++)
            {
                if (vm.Proxies.TryGetProxyType(l, first + i, out Type? t) || (vm.Proxies.TryGetObject(l, first + i, out object? o) && (t = o as Type) is not null))
                    typeArguments[i] = t!;
                else allTypes = false;
            }
            if (!allTypes) continue;
            string key = definition.MetadataToken + ":" + string.Join(",", typeArguments.Select(t => t.AssemblyQualifiedName));
            if (!_constructed.TryGetValue(key, out LuaMethodCandidate? candidate))
            {
                MethodInfo constructed;
                try { constructed = definition.MakeGenericMethod(typeArguments); }
                catch (ArgumentException) { continue; }
                candidate = new LuaMethodCandidate(constructed);
                _constructed.Add(key, candidate);
            }
            int score = candidate.Score(vm, l, first + arity, argc - arity);
            if (score > bestScore) { bestScore = score; found = candidate; bestTake = arity; }
        }
        if (found is null) return false;
        first += bestTake;
        argc -= bestTake;
        return true;
    }
}
