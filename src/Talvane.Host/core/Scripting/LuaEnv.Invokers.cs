using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// Calls one overload with its arguments on the stack (for an instance method the object at <paramref name="first"/>
/// and the <paramref name="argc"/> arguments after it, else the arguments from <paramref name="first"/>), pushes
/// <c>true</c> and the result, and returns how many values it pushed.
/// </summary>
internal delegate int HostInvoker(LuaEnv env, Lua l, int first, int argc);

/// <summary>Pushes <c>true</c> and the member's value of <paramref name="target"/> (null for static members); returns 2.</summary>
internal delegate int HostGetter(LuaEnv env, Lua l, object? target);

/// <summary>Assigns the value at <paramref name="valueIndex"/> to the member of <paramref name="target"/>.</summary>
internal delegate void HostSetter(LuaEnv env, Lua l, object? target, int valueIndex);

/// <summary>A compiled reader found an argument that does not fit; the general path then explains (or decides).</summary>
internal sealed class ArgumentMismatch : Exception
{
    /// <summary>
    /// One shared object serves every throw, since the exception is only a signal and carries no
    /// detail about the argument.
    /// </summary>
    public static readonly ArgumentMismatch Instance = new();
    private ArgumentMismatch() : base("argument mismatch") { }
}

/// <summary>
/// What a method group resolves once: per argument count the one overload it decides, and per overload a compiled
/// invoker. Invokers are not compiled in the call that first needs one: that call (and every call until the invoker
/// is ready) goes through scoring and reflection, which give the same results, while a worker compiles it.
/// </summary>
internal sealed class OverloadTable
{
    private readonly MethodGroup _group;
    private readonly CompiledSlot<HostInvoker>[] _compiled;
    private readonly int[] _byCount;

    /// <summary>True when every overload is an instance method (false: every one is static or a constructor).</summary>
    public bool Instance { get; }
    /// <summary>False when the group mixes static and instance overloads: only scoring can tell them apart.</summary>
    public bool Uniform { get; }
    /// <summary>Per overload: its last parameter takes loose arguments.</summary>
    public bool[] HasParams { get; }
    /// <summary>Per overload and parameter: an out parameter, which takes no argument.</summary>
    public bool[][] OutOnly { get; }

    public OverloadTable(MethodGroup group)
    {
        _group = group;
        bool ctor = group.Name == ".ctor";
        int n = group.Overloads.Length;
        _compiled = new CompiledSlot<HostInvoker>[n];
        HasParams = new bool[n];
        OutOnly = new bool[n][];
        Instance = !ctor && n > 0 && group.Overloads.All(o => !o.IsStatic);
        Uniform = ctor || group.Overloads.All(o => o.IsStatic) || Instance;
        var ranges = new (int Min, int Max)[n];
        int longest = 0;
        for (int i = 0; i < n; i++)
        {
            var ps = group.Parameters[i];
            HasParams[i] = ps.Length > 0 && LuaEnv.IsParams(ps[^1]);
            OutOnly[i] = ps.Select(LuaEnv.IsOutOnly).ToArray();
            _compiled[i] = new CompiledSlot<HostInvoker>();
            int taking = ps.Count(p => !LuaEnv.IsOutOnly(p));
            int required = ps.Count(p => !LuaEnv.IsOutOnly(p) && !p.IsOptional && !p.HasDefaultValue) - (HasParams[i] ? 1 : 0);
            ranges[i] = (Math.Max(0, required), HasParams[i] ? int.MaxValue : taking);
            longest = Math.Max(longest, taking);
        }
        _byCount = new int[longest + 1];
        Array.Fill(_byCount, -1);
        if (!Uniform) return;
        for (int c = 0; c <= longest; c++)
        {
            int only = -1, candidates = 0;
            for (int i = 0; i < n; i++)
                if (c >= ranges[i].Min && c <= ranges[i].Max) { candidates++; only = i; }
            if (candidates == 1) _byCount[c] = only;
        }
    }

    /// <summary>
    /// The compiled invoker of the one overload that takes <paramref name="argc"/> arguments, or null when types
    /// must decide or the invoker is not compiled yet.
    /// </summary>
    public HostInvoker? ForCount(int argc) => (uint)argc < (uint)_byCount.Length && _byCount[argc] is int i and >= 0 ? Compiled(i) : null;

    /// <summary>True once overload <paramref name="index"/>'s invoker is built (or known to need the general path).</summary>
    public bool IsCompiled(int index) => _compiled[index].IsReady;

    /// <summary>The compiled invoker of overload <paramref name="index"/>, or null (not compiled yet, or it needs the general path).</summary>
    public HostInvoker? Compiled(int index)
    {
        var slot = _compiled[index];
        return slot.IsReady ? slot.Value : Request(slot, index);
    }

    // apart from Compiled, so that a call of a ready invoker makes no closure
    private HostInvoker? Request(CompiledSlot<HostInvoker> slot, int index)
    {
        var group = _group;
        return slot.Request(() =>
        {
            bool instance = group.Name != ".ctor" && !group.Overloads[index].IsStatic;
            return HostInvokers.Build(group.Overloads[index], group.Parameters[index], instance);
        });
    }
}

/// <summary>
/// One compiled member accessor, made on first request. By default a worker compiles it and the caller goes the
/// general way meanwhile; <see cref="HostInvokers.Mode"/> can compile in the call or never.
/// </summary>
internal sealed class CompiledSlot<T> where T : class
{
    private const int NotAsked = 0, Building = 1, Ready = 2;
    private int _state;
    private T? _value;

    public bool IsReady => Volatile.Read(ref _state) == Ready;
    public T? Value => _value;

    /// <summary>The value when ready; else starts building it (once) and returns null, or builds it now in inline mode.</summary>
    public T? Request(Func<T?> build)
    {
        var mode = HostInvokers.Mode;
        if (mode == CompileMode.Never) return null;
        if (Interlocked.CompareExchange(ref _state, Building, NotAsked) != NotAsked)
            return IsReady ? _value : null;
        if (mode == CompileMode.Inline)
        {
            Publish(build);
            return _value;
        }
        HostInvokers.Queue(() => Publish(build));
        return null;
    }

    private void Publish(Func<T?> build)
    {
        T? value = null;
        try { value = build(); }
        catch (Exception e) { Talvane.Engine.Log.Warning($"a script member's invoker could not be compiled ({e.GetType().Name}: {e.Message}); it stays on the general path"); }
        _value = value;
        Volatile.Write(ref _state, Ready);
    }
}

/// <summary>When member invokers are compiled.</summary>
internal enum CompileMode
{
    /// <summary>On a worker after the first use; calls go through reflection until it is done.</summary>
    Background,
    /// <summary>In the first call that needs one.</summary>
    Inline,
    /// <summary>Never: every call goes through scoring and reflection.</summary>
    Never,
}

/// <summary>Builds the compiled invokers and accessors: typed reads from the stack, a direct call, a typed push.</summary>
internal static class HostInvokers
{
    private static int s_pending;
    private static readonly object s_idle = new();

    [ThreadStatic] private static CompileMode? t_mode;
    private static CompileMode s_mode = CompileMode.Background;

    /// <summary>When invokers are compiled (tests and benchmarks choose; the app keeps the default).</summary>
    public static CompileMode Mode { get => t_mode ?? s_mode; set => s_mode = value; }

    /// <summary>Sets the mode for calls made on this thread only (null: the process-wide one).</summary>
    public static void SetThreadMode(CompileMode? mode) => t_mode = mode;

    /// <summary>Runs <paramref name="work"/> on a worker.</summary>
    internal static void Queue(Action work)
    {
        Interlocked.Increment(ref s_pending);
        ThreadPool.UnsafeQueueUserWorkItem(static w =>
        {
            try { w(); }
            finally
            {
                if (Interlocked.Decrement(ref s_pending) == 0) lock (s_idle) Monitor.PulseAll(s_idle);
            }
        }, work, preferLocal: false);
    }

    /// <summary>Waits until no compilation is queued or running; false when <paramref name="timeout"/> passed first.</summary>
    public static bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (s_idle)
        {
            while (Volatile.Read(ref s_pending) > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(s_idle, left);
            }
        }
        return true;
    }

    /// <summary>
    /// Looks the method up by name alone, so each helper named below must stay a single method: a
    /// second overload in LuaEnv would make the look-up ambiguous and fail when this class is
    /// initialised.
    /// </summary>
    private static MethodInfo M(string name) => typeof(LuaEnv).GetMethod(name, BindingFlags.Static | BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingMethodException(nameof(LuaEnv), name);

    private static readonly MethodInfo s_readInt64 = M(nameof(LuaEnv.ReadInt64)), s_readInteger = M(nameof(LuaEnv.ReadInteger)),
        s_readDouble = M(nameof(LuaEnv.ReadDouble)), s_readBoolean = M(nameof(LuaEnv.ReadBoolean)), s_readString = M(nameof(LuaEnv.ReadString)),
        s_readObject = M(nameof(LuaEnv.ReadObject)), s_readTable = M(nameof(LuaEnv.ReadTable)), s_readView = M(nameof(LuaEnv.ReadView)), s_readViewOrNil = M(nameof(LuaEnv.ReadViewOrNil)), s_checkTable = M(nameof(LuaEnv.CheckTable)), s_readSelf = M(nameof(LuaEnv.ReadSelf)), s_readSelfBox = M(nameof(LuaEnv.ReadSelfBox)), s_check = M(nameof(LuaEnv.CheckFits)),
        s_convert = M(nameof(LuaEnv.ConvertArg)), s_pushOk = M(nameof(LuaEnv.PushOk)), s_pushInteger = M(nameof(LuaEnv.PushIntegerValue)),
        s_pushNumber = M(nameof(LuaEnv.PushNumberValue)), s_pushBoolean = M(nameof(LuaEnv.PushBooleanValue)),
        s_pushString = M(nameof(LuaEnv.PushStringValue)), s_pushObject = M(nameof(LuaEnv.PushObject));

    /// <summary>The invoker of one overload, or null when it needs the general path (by-reference or params parameters).</summary>
    public static HostInvoker? Build(MethodBase method, ParameterInfo[] ps, bool instance)
    {
        if (ps.Any(p => p.ParameterType.IsByRef || LuaEnv.IsParams(p) || (p.IsOptional && !p.HasDefaultValue))) return null;
        try
        {
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var l = Expression.Parameter(typeof(Lua), "l");
            var first = Expression.Parameter(typeof(int), "first");
            var argc = Expression.Parameter(typeof(int), "argc");
            var locals = new List<ParameterExpression>();
            var body = new List<Expression>();
            Expression? target = null;
            if (instance)
            {
                var declaring = method.DeclaringType!;
                if (declaring.IsValueType)
                {
                    var self = Expression.Call(env, s_readSelfBox, l, first, Expression.Constant(declaring, typeof(Type)));
                    var selfVar = Expression.Variable(typeof(object), "self");
                    locals.Add(selfVar);
                    body.Add(Expression.Assign(selfVar, self));
                    target = Expression.Unbox(selfVar, declaring);
                }
                else
                {
                    var selfVar = Expression.Variable(declaring, "self");
                    locals.Add(selfVar);
                    body.Add(Expression.Assign(selfVar, Expression.Call(env, s_readSelf.MakeGenericMethod(declaring), l, first)));
                    target = selfVar;
                }
            }
            Expression at0 = instance ? Expression.Add(first, Expression.Constant(1)) : first;
            var args = new ParameterExpression[ps.Length];
            var general = new List<int>();
            // typed reads first: they only look at the stack, so a misfit stops the call before any conversion has
            // made a handle; then the general conversions, all checked before the first one runs
            for (int i = 0; i < ps.Length; i++)
            {
                args[i] = Expression.Variable(ps[i].ParameterType, ps[i].Name ?? "a" + i);
                locals.Add(args[i]);
                var index = Expression.Add(at0, Expression.Constant(i));
                // a table lent as a view is read straight off the stack, like a number
                var read = ps[i].ParameterType == typeof(ScriptTableView) ? Expression.Call(env, s_readView, l, index)
                    : ps[i].ParameterType == typeof(ScriptTableView?) ? Expression.Call(env, s_readViewOrNil, l, index)
                    : TypedRead(env, l, index, ps[i].ParameterType);
                if (read == null) { general.Add(i); continue; }
                body.Add(Expression.Assign(args[i], Optional(ps[i], i, argc, read)));
            }
            foreach (int i in general)
            {
                var index = Expression.Add(at0, Expression.Constant(i));
                Expression check = ps[i].ParameterType == typeof(ScriptTable)
                    ? Expression.Call(s_checkTable, l, index)
                    : Expression.Call(env, s_check, l, index, Expression.Constant(ps[i].ParameterType, typeof(Type)));
                body.Add(LuaEnv.HasDefault(ps[i]) ? Expression.IfThen(Expression.GreaterThan(argc, Expression.Constant(i)), check) : check);
            }
            foreach (int i in general)
            {
                var index = Expression.Add(at0, Expression.Constant(i));
                var t = ps[i].ParameterType;
                // a table handle is made straight from the stack; everything else goes through the general conversion
                Expression conv = t == typeof(ScriptTable)
                    ? Expression.Call(env, s_readTable, l, index)
                    : Expression.Convert(Expression.Call(env, s_convert, l, index, Expression.Constant(t, typeof(Type)), Expression.Constant(method.Name)), t);
                body.Add(Expression.Assign(args[i], Optional(ps[i], i, argc, conv)));
            }
            Expression call = method switch
            {
                ConstructorInfo ci => Expression.New(ci, args),
                MethodInfo mi => Expression.Call(mi.IsStatic ? null : target, mi, args),
                _ => throw new NotSupportedException(),
            };
            body.AddRange(PushResult(env, l, call, out int pushed));
            body.Add(Expression.Constant(pushed));
            var lambda = Expression.Lambda<HostInvoker>(Expression.Block(typeof(int), locals, body), env, l, first, argc);
            return lambda.Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    public static HostGetter? BuildGetter(BoundValue member)
    {
        try
        {
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var l = Expression.Parameter(typeof(Lua), "l");
            var o = Expression.Parameter(typeof(object), "target");
            Expression value;
            switch (member)
            {
                case BoundProperty { Getter: { } get } p:
                    value = Expression.Property(get.IsStatic ? null : Target(o, p.Property.DeclaringType!), p.Property);
                    break;
                // A const field has no storage to read at run time, so its value is fetched once
                // and built into the getter. This case must stand before the general field case,
                // which would otherwise match it.
                case BoundField { Field.IsLiteral: true } f:
                    value = Expression.Constant(f.Field.GetValue(null), f.Field.FieldType);
                    break;
                case BoundField f:
                    value = Expression.Field(f.Field.IsStatic ? null : Target(o, f.Field.DeclaringType!), f.Field);
                    break;
                default:
                    return null;
            }
            // A property or field is never void, so the count is 2 in each case and the out value
            // can be ignored.
            var body = new List<Expression>(PushResult(env, l, value, out _)) { Expression.Constant(2) };
            return Expression.Lambda<HostGetter>(Expression.Block(typeof(int), body), env, l, o).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    public static HostSetter? BuildSetter(BoundValue member)
    {
        try
        {
            var env = Expression.Parameter(typeof(LuaEnv), "env");
            var l = Expression.Parameter(typeof(Lua), "l");
            var o = Expression.Parameter(typeof(object), "target");
            var index = Expression.Parameter(typeof(int), "valueIndex");
            Expression slot;
            switch (member)
            {
                case BoundProperty { Setter: { } set } p:
                    slot = Expression.Property(set.IsStatic ? null : Target(o, p.Property.DeclaringType!), p.Property);
                    break;
                case BoundField { CanAssign: true } f:
                    slot = Expression.Field(f.Field.IsStatic ? null : Target(o, f.Field.DeclaringType!), f.Field);
                    break;
                default:
                    return null;
            }
            var t = member.ValueType;
            Expression value = TypedRead(env, l, index, t) ?? Expression.Block(
                Expression.Call(env, s_check, l, index, Expression.Constant(t, typeof(Type))),
                Expression.Convert(Expression.Call(env, s_convert, l, index, Expression.Constant(t, typeof(Type)), Expression.Constant(member.Name)), t));
            return Expression.Lambda<HostSetter>(Expression.Assign(slot, value), env, l, o, index).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    // a value type member is reached inside the box, so a method or setter changes the script's own copy
    private static Expression Target(ParameterExpression o, Type declaring) =>
        declaring.IsValueType ? Expression.Unbox(o, declaring) : Expression.Convert(o, declaring);

    /// <summary>
    /// Picks between the stack and the default at call time. For f(int a, int b = 7) called with
    /// one argument, b has i = 1, argc is not greater, and the built-in constant 7 is used without
    /// touching the stack.
    /// </summary>
    private static Expression Optional(ParameterInfo p, int i, ParameterExpression argc, Expression read) =>
        LuaEnv.HasDefault(p)
            ? Expression.Condition(Expression.GreaterThan(argc, Expression.Constant(i)), read, Expression.Constant(LuaEnv.DefaultOf(p), p.ParameterType))
            : read;

    /// <summary>A read that needs no conversion machinery (numbers, booleans, strings, host objects), or null.</summary>
    private static Expression? TypedRead(ParameterExpression env, ParameterExpression l, Expression index, Type t)
    {
        if (t == typeof(long)) return Expression.Call(s_readInt64, l, index);
        if (t == typeof(ulong)) return Expression.Convert(Expression.Call(s_readInt64, l, index), t);
        if (t == typeof(int)) return Integer(l, index, t, int.MinValue, int.MaxValue);
        if (t == typeof(uint)) return Integer(l, index, t, 0, uint.MaxValue);
        if (t == typeof(short)) return Integer(l, index, t, short.MinValue, short.MaxValue);
        if (t == typeof(ushort)) return Integer(l, index, t, 0, ushort.MaxValue);
        if (t == typeof(byte)) return Integer(l, index, t, 0, byte.MaxValue);
        if (t == typeof(sbyte)) return Integer(l, index, t, sbyte.MinValue, sbyte.MaxValue);
        if (t == typeof(double)) return Expression.Call(s_readDouble, l, index);
        if (t == typeof(float)) return Expression.Convert(Expression.Call(s_readDouble, l, index), t);
        if (t == typeof(bool)) return Expression.Call(s_readBoolean, l, index);
        if (t == typeof(string)) return Expression.Call(env, s_readString, l, index);
        if (IsPlainObject(t)) return Expression.Call(env, s_readObject.MakeGenericMethod(t), l, index);
        return null;
    }

    /// <summary>
    /// The range has to be tested before the cast, because Expression.Convert does not check for
    /// overflow: 300 would turn into the byte 44 without a word.
    /// </summary>
    private static Expression Integer(ParameterExpression l, Expression index, Type t, long min, long max) =>
        Expression.Convert(Expression.Call(s_readInteger, l, index, Expression.Constant(min), Expression.Constant(max)), t);

    /// <summary>A reference type that only nil or one of our host objects converts to (no tables, functions or strings).</summary>
    internal static bool IsPlainObject(Type t) =>
        !t.IsValueType && !t.IsArray && t != typeof(object) && t != typeof(string) && t != typeof(ScriptTable) && t != typeof(ScriptFunction)
        && !typeof(Delegate).IsAssignableFrom(t) && !LuaEnv.IsListType(t) && !LuaEnv.IsDictionaryType(t, out _, out _) && !t.IsByRef && !t.IsPointer;

    /// <summary>
    /// Gives the expressions that run the member and push its outcome. The value is computed before
    /// true is pushed, so a member that throws leaves no half-finished result on the stack.
    /// </summary>
    private static IEnumerable<Expression> PushResult(ParameterExpression env, ParameterExpression l, Expression value, out int pushed)
    {
        var t = value.Type;
        var ok = Expression.Call(s_pushOk, l);
        if (t == typeof(void)) { pushed = 1; return [value, ok]; }
        pushed = 2;
        var r = Expression.Variable(t, "result");
        Expression push;
        // An enum is pushed as its plain number, so scripts compare it with integers.
        var under = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        // Every integer type and char goes to Lua as a 64-bit integer. A ulong above long.MaxValue
        // keeps its bits and appears negative in Lua.
        if (under == typeof(long) || under == typeof(int) || under == typeof(short) || under == typeof(sbyte) || under == typeof(byte)
            || under == typeof(ushort) || under == typeof(uint) || under == typeof(ulong) || under == typeof(char))
            push = Expression.Call(s_pushInteger, l, Expression.Convert(t.IsEnum ? Expression.Convert(r, under) : r, typeof(long)));
        else if (t == typeof(double) || t == typeof(float)) push = Expression.Call(s_pushNumber, l, Expression.Convert(r, typeof(double)));
        else if (t == typeof(bool)) push = Expression.Call(s_pushBoolean, l, r);
        else if (t == typeof(string)) push = Expression.Call(s_pushString, l, r);
        else push = Expression.Call(env, s_pushObject, l, Expression.Convert(r, typeof(object)));
        // The local holds the result between the call and the push, which puts true below the
        // result, the order the Lua wrappers expect.
        return [Expression.Block([r], Expression.Assign(r, value), ok, push)];
    }
}

// The typed stack readers and pushers the compiled invokers call.
public sealed partial class LuaEnv
{
    /// <summary>
    /// Also true for an optional parameter without a default value, but Build has already turned
    /// those away, so DefaultOf has a value to read wherever this is asked.
    /// </summary>
    internal static bool HasDefault(ParameterInfo p) => p.HasDefaultValue || p.IsOptional;

    internal static long ReadInt64(Lua l, int index)
    {
        var s = l.Handle;
        // The type is tested first because Lua's own conversion would also take a string such as
        // "10" for a number, which Score does not allow.
        if (LuaDirect.Type(s, index) == LuaType.Number && LuaDirect.TryInteger(s, index, out long v)) return v;
        throw ArgumentMismatch.Instance;
    }

    /// <summary>
    /// Both limits are inclusive. A value outside them is a misfit rather than an overflow error,
    /// so another overload may still be chosen through scoring.
    /// </summary>
    internal static long ReadInteger(Lua l, int index, long min, long max)
    {
        long v = ReadInt64(l, index);
        if (v < min || v > max) throw ArgumentMismatch.Instance;
        return v;
    }

    /// <summary>
    /// Accepts Lua integers as well as floats, but not numeric strings.
    /// </summary>
    internal static double ReadDouble(Lua l, int index)
    {
        var s = l.Handle;
        if (LuaDirect.Type(s, index) == LuaType.Number) return LuaDirect.ToNumber(s, index);
        throw ArgumentMismatch.Instance;
    }

    /// <summary>
    /// Only a real boolean passes. Lua's truth, where 0 counts as true, applies to callback results
    /// in ConvertResult and not to arguments.
    /// </summary>
    internal static bool ReadBoolean(Lua l, int index)
    {
        var s = l.Handle;
        if (LuaDirect.Type(s, index) == LuaType.Boolean) return LuaDirect.ToBoolean(s, index);
        throw ArgumentMismatch.Instance;
    }

    internal string? ReadString(Lua l, int index)
    {
        switch (LuaDirect.Type(l.Handle, index))
        {
            case LuaType.String: return LuaText(l.Handle, index);
            case LuaType.None:
            case LuaType.Nil: return null;
            default: throw ArgumentMismatch.Instance;
        }
    }

    internal static void CheckTable(Lua l, int index)
    {
        if (LuaDirect.Type(l.Handle, index) is not (LuaType.Table or LuaType.None or LuaType.Nil)) throw ArgumentMismatch.Instance;
    }

    internal ScriptTable? ReadTable(Lua l, int index)
    {
        switch (LuaDirect.Type(l.Handle, index))
        {
            case LuaType.Table: return NewTableHandle(l, index);
            case LuaType.None:
            case LuaType.Nil: return null;
            default: throw ArgumentMismatch.Instance;
        }
    }

    // Short texts read lately, by their content: a script that hands the host the same text frame after frame (a
    // label's unchanged text) gets the same host string back, also when it builds that text anew each time or the
    // interpreter collected its string and made it again. An entry counts only when its characters match. Each
    // text has two places (the one used last first), so two texts that land on the same pair do not push each other
    // out. A second table, by where the interpreter keeps the string, finds a text handed over again without hashing.
    private const int TextPairs = 64, TextCacheBytes = 128;
    private readonly (int Length, string? Text)[] _texts = new (int, string?)[TextPairs * 2];
    private readonly (IntPtr Where, int Length, string? Text)[] _textsByPlace = new (IntPtr, int, string?)[TextPairs];

    /// <summary>The string value at <paramref name="index"/> as UTF-8 text.</summary>
    internal unsafe string LuaText(IntPtr state, int index)
    {
        byte* p = LuaDirect.StringBytes(state, index, out int length);
        if (length == 0) return string.Empty;
        if (length > TextCacheBytes) return System.Text.Encoding.UTF8.GetString(p, length);
        var bytes = new ReadOnlySpan<byte>(p, length);
        Span<char> chars = stackalloc char[TextCacheBytes];
        int n = -1;
        int place = (int)(((ulong)p >> 3) % TextPairs);
        var (where, placed, placedText) = _textsByPlace[place];
        if (where == (IntPtr)p && placed == length && placedText != null)
        {
            n = System.Text.Encoding.UTF8.GetChars(bytes, chars);
            if (chars[..n].SequenceEqual(placedText)) return placedText;
        }
        var hash = new HashCode();
        hash.AddBytes(bytes);
        int pair = (int)((uint)hash.ToHashCode() % TextPairs) * 2;
        for (int way = 0; way < 2; way++)
        {
            var (known, text) = _texts[pair + way];
            if (known != length || text == null) continue;
            if (n < 0) n = System.Text.Encoding.UTF8.GetChars(bytes, chars);
            if (!chars[..n].SequenceEqual(text)) continue;
            if (way == 1) (_texts[pair], _texts[pair + 1]) = (_texts[pair + 1], _texts[pair]); // the one used last first
            _textsByPlace[place] = ((IntPtr)p, length, text);
            return text;
        }
        var made = System.Text.Encoding.UTF8.GetString(p, length);
        _texts[pair + 1] = _texts[pair];
        _texts[pair] = (length, made);
        _textsByPlace[place] = ((IntPtr)p, length, made);
        return made;
    }

    // Where a text handed to a property taking characters is decoded: grown to the longest text up to its bound,
    // beyond that (or while it is in use by a write that came back into the scripts) a pooled array is taken.
    private const int TextScratchBound = 4096;
    private char[] _textScratch = new char[256];
    private bool _textScratchInUse;

    /// <summary>
    /// Hands the string value at <paramref name="index"/> to <paramref name="write"/> as characters, decoded from
    /// UTF-8 as <see cref="LuaText"/> decodes it (an invalid sequence becomes U+FFFD), without making a string.
    /// </summary>
    internal unsafe void WriteText(Lua l, int index, TextSpanWriter write, object target)
    {
        byte* p = LuaDirect.StringBytes(l.Handle, index, out int length);
        var bytes = new ReadOnlySpan<byte>(p, length);
        int most = System.Text.Encoding.UTF8.GetMaxCharCount(length);
        if (_textScratchInUse || most > TextScratchBound)
        {
            var rented = System.Buffers.ArrayPool<char>.Shared.Rent(System.Text.Encoding.UTF8.GetCharCount(bytes));
            try { write(target, rented.AsSpan(0, System.Text.Encoding.UTF8.GetChars(bytes, rented))); }
            finally { System.Buffers.ArrayPool<char>.Shared.Return(rented); }
            return;
        }
        if (_textScratch.Length < most) _textScratch = new char[Math.Min(TextScratchBound, Math.Max(most, 2 * _textScratch.Length))];
        _textScratchInUse = true;
        try { write(target, _textScratch.AsSpan(0, System.Text.Encoding.UTF8.GetChars(bytes, _textScratch))); }
        finally { _textScratchInUse = false; }
    }

    /// <summary>
    /// A host object of the wrong type is a misfit, and only nil or an absent value turns into
    /// null.
    /// </summary>
    internal T? ReadObject<T>(Lua l, int index) where T : class
    {
        if (TryGetObject(l, index, out var o) && o is T t) return t;
        if (LuaDirect.Type(l.Handle, index) is LuaType.None or LuaType.Nil) return null;
        throw ArgumentMismatch.Instance;
    }

    /// <summary>
    /// Unlike ReadObject, nil is refused here, because a method cannot be called without its
    /// object.
    /// </summary>
    internal T ReadSelf<T>(Lua l, int index) where T : class
    {
        if (TryGetObject(l, index, out var o) && o is T t) return t;
        throw ArgumentMismatch.Instance;
    }

    /// <summary>
    /// Returns the object reference as it came from TryGetObject, still boxed, so that the invoker
    /// can unbox it in place and the struct's changes stay in that box.
    /// </summary>
    internal object ReadSelfBox(Lua l, int index, Type type)
    {
        if (TryGetObject(l, index, out var o) && o != null && type.IsInstanceOfType(o)) return o;
        throw ArgumentMismatch.Instance;
    }

    /// <summary>
    /// Uses the same Score as ConvertArg, so a value accepted here passes the check that ConvertArg
    /// makes again.
    /// </summary>
    internal void CheckFits(Lua l, int index, Type type)
    {
        if (Score(l, index, type) == NoMatch) throw ArgumentMismatch.Instance;
    }

    /// <summary>
    /// Pushes the success flag that the Lua wrappers test and strip before handing on the results.
    /// </summary>
    internal static void PushOk(Lua l) => LuaDirect.PushBoolean(l.Handle, true);
    internal static void PushIntegerValue(Lua l, long v) => LuaDirect.PushInteger(l.Handle, v);
    internal static void PushNumberValue(Lua l, double v) => LuaDirect.PushNumber(l.Handle, v);
    internal static void PushBooleanValue(Lua l, bool v) => LuaDirect.PushBoolean(l.Handle, v);

    /// <summary>
    /// A null string becomes nil, so a script can test for it, while an empty string stays a
    /// string.
    /// </summary>
    internal static void PushStringValue(Lua l, string? s)
    {
        if (s == null) LuaDirect.PushNil(l.Handle);
        else l.PushString(s);
    }
}
