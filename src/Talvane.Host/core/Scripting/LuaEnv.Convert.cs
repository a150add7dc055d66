/*
 * Picks the host overload that best fits the Lua values on the stack, converts those values and
 * calls it. InvokeGroup rates each overload with ScoreOverload, then runs its compiled invoker or,
 * failing that, BuildArgs and reflection. Score is the gate for both halves: it ranks overloads,
 * and ConvertArg asks it again before converting, so a type accepted in one needs a matching
 * branch in the other. Tables convert element by element back through ConvertArg. ToHost converts
 * without a target type, and ConvertResult applies the parameter rules to what a callback returns.
 */
using System.Collections;
using System.Reflection;
using System.Text;
using KeraLua;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

// Lua values to host values: overload scoring, parameter conversion and the natural conversion for 'object'.
public sealed partial class LuaEnv
{
    /// <summary>
    /// Equals the starting bestScore, so an overload that does not fit can never pass the strict
    /// comparison in InvokeGroup.
    /// </summary>
    private const int NoMatch = -1;

    /// <summary>Scores the overloads for the arguments at first..top and calls the best; pushes <c>true</c> and the results.</summary>
    private int InvokeGroup(Lua l, MethodGroup group, int first, int top, bool isConstructor)
    {
        // The table holds the per-overload flags and invokers under the same index as
        // group.Overloads and group.Parameters, which is why bestIndex is kept along with the
        // method.
        var table = group.Table;
        MethodBase? best = null; int bestScore = NoMatch, bestIndex = -1; bool bestInstance = false;
        for (int i = 0; i < group.Overloads.Length; i++)
        {
            var m = group.Overloads[i];
            var ps = group.Parameters[i];
            bool instance = !isConstructor && !m.IsStatic;
            int argStart = first;
            if (instance)
            {
                // An instance overload needs the receiver in the first slot. Static overloads of
                // the same group read that slot as their first argument, so the argument start
                // differs from one overload to the next.
                if (!TryGetObject(l, first, out var self) || self == null || !m.DeclaringType!.IsInstanceOfType(self)) continue;
                argStart = first + 1;
            }
            int score = ScoreOverload(l, ps, table.HasParams[i], table.OutOnly[i], argStart, top);
            // Strictly greater: on equal scores the overload that comes earlier in the group wins,
            // so the order of group.Overloads matters.
            if (score > bestScore) { best = m; bestScore = score; bestInstance = instance; bestIndex = i; }
        }
        if (best == null) throw new ScriptBindingException(NoOverloadText(l, group, first, top));

        int at = bestInstance ? first + 1 : first;
        if (table.Compiled(bestIndex) is { } invoker)
        {
            // The invoker gets the argument count without the receiver: with first = 1 and top =
            // 3, an instance call passes 2 and a static one 3. On ArgumentMismatch the stack is
            // cut back to the arguments, dropping anything pushed meanwhile, so that the
            // reflection path below reads the same slots.
            try { return invoker(this, l, first, top - at + 1); }
            catch (ArgumentMismatch) { l.SetTop(top); }
        }

        var parameters = group.Parameters[bestIndex];
        object? target = bestInstance ? Self(l, first) : null;
        var args = BuildArgs(l, parameters, at, top, group.Name);
        // DoNotWrapExceptions lets an exception from the called member surface as itself and not
        // inside a TargetInvocationException, so handlers further up can match on its real type.
        object? result = best is ConstructorInfo ci
            ? ci.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null)
            : best.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);

        // Room for the worst case: the leading true, the return value and one value for each
        // parameter if all are by reference.
        l.CheckStack(parameters.Length + 2);
        l.PushBoolean(true);
        int pushed = 1;
        if (best is ConstructorInfo || ((MethodInfo)best).ReturnType != typeof(void)) { PushObject(l, result); pushed++; }
        // Reflection writes by-reference values back into args, and they follow the return value
        // in parameter order. A method bool M(string, out int) therefore pushes true, the result
        // and the int, and returns 3. A null result is still pushed and counted, which keeps the
        // later positions fixed.
        for (int i = 0; i < parameters.Length; i++)
            if (parameters[i].ParameterType.IsByRef) { PushObject(l, args[i]); pushed++; }
        return pushed;
    }

    internal static bool IsParams(ParameterInfo p) => p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);
    /// <summary>
    /// A plain ref parameter is not out-only: the script has to supply its value and also gets it
    /// back. An out parameter takes no argument and appears only among the results.
    /// </summary>
    internal static bool IsOutOnly(ParameterInfo p) => p.ParameterType.IsByRef && p.IsOut && !p.IsIn;
    /// <summary>
    /// Strips the by-reference wrapper, so a ref int is scored and converted as an int.
    /// </summary>
    private static Type Plain(Type t) => t.IsByRef ? t.GetElementType()! : t;

    /// <summary>The overload's fitness for the arguments at start..top, or <see cref="NoMatch"/>.</summary>
    private int ScoreOverload(Lua l, ParameterInfo[] ps, bool hasParams, bool[] outOnly, int start, int top)
    {
        // Starts at 1 so that a call without arguments still has a positive base. The total is
        // multiplied by 8 at the end, so one point of better fit outweighs up to seven points of
        // deductions for defaults and params expansion.
        int score = 1, ai = start, defaults = 0;
        for (int pi = 0; pi < ps.Length; pi++)
        {
            var p = ps[pi];
            // Out-only parameters use up no script argument, so ai stays where it is.
            if (outOnly[pi]) continue;
            if (pi == ps.Length - 1 && hasParams)
            {
                // A single last argument may be the params array itself, given as a table or a
                // host object. If it does not fit the array type, it is tried below as one
                // element.
                if (ai == top && (l.Type(ai) == LuaType.Table || TryGetObject(l, ai, out _)))
                {
                    int s = Score(l, ai, p.ParameterType);
                    if (s != NoMatch) return score * 8 + s * 8 - defaults;
                }
                var elem = p.ParameterType.GetElementType()!;
                for (; ai <= top; ai++)
                {
                    int s = Score(l, ai, elem);
                    if (s == NoMatch) return NoMatch;
                    score += s;
                }
                // The extra -1 makes a fixed signature win over an expanded one: for the integer
                // 5, M(int) scores (1 + 2) * 8 = 24 and M(params int[]) scores 23. With no
                // arguments left the loop does not run and the empty array still matches.
                return score * 8 - defaults - 1;
            }
            if (ai <= top)
            {
                int s = Score(l, ai, Plain(p.ParameterType));
                if (s == NoMatch) return NoMatch;
                score += s; ai++;
            }
            else if (p.IsOptional || p.HasDefaultValue) defaults++;
            else return NoMatch;
        }
        // Arguments left over after the last parameter rule the overload out; they are not
        // silently dropped.
        if (ai <= top) return NoMatch;
        return score * 8 - defaults;
    }

    private object?[] BuildArgs(Lua l, ParameterInfo[] ps, int at, int top, string what)
    {
        var args = new object?[ps.Length];
        for (int pi = 0; pi < ps.Length; pi++)
        {
            var p = ps[pi];
            // Only holds the slot; the callee fills it, and InvokeGroup pushes it afterwards.
            if (IsOutOnly(p)) { args[pi] = null; continue; }
            if (pi == ps.Length - 1 && IsParams(p))
            {
                // Has to make the same choice as the params branch of ScoreOverload. Otherwise a
                // table accepted as the whole array would be wrapped as a single element, or the
                // reverse.
                if (at == top && Score(l, at, p.ParameterType) != NoMatch && (l.Type(at) == LuaType.Table || TryGetObject(l, at, out _)))
                {
                    args[pi] = ConvertArg(l, at, p.ParameterType, what); at++;
                    continue;
                }
                var elem = p.ParameterType.GetElementType()!;
                // With no arguments left, at is top + 1 and the length is 0, so the callee gets an
                // empty array and not null.
                var arr = Array.CreateInstance(elem, Math.Max(0, top - at + 1));
                for (int k = 0; at <= top; at++, k++) arr.SetValue(ConvertArg(l, at, elem, what), k);
                args[pi] = arr;
                continue;
            }
            // Has to come before the general conversion, because ConvertArg throws for a
            // ScriptTableView.
            if (at <= top && IsViewType(p.ParameterType))
            {
                // a table lent for the call (nil only when the parameter allows it; the scoring checked the fit)
                args[pi] = l.Type(at) == LuaType.Table ? LendView(l, at) : null;
                at++;
            }
            else if (at <= top) { args[pi] = ConvertArg(l, at, Plain(p.ParameterType), what); at++; }
            else args[pi] = p.HasDefaultValue ? DefaultOf(p) : Type.Missing;
        }
        return args;
    }

    internal static object? DefaultOf(ParameterInfo p)
    {
        var v = p.DefaultValue;
        var t = Plain(p.ParameterType);
        // A null default on a non-nullable value type, as for a struct parameter declared "=
        // default", stands for its zero value, which has to be created. Reference types and
        // nullables keep null.
        if (v == null || v is DBNull) return t.IsValueType && Nullable.GetUnderlyingType(t) == null ? Activator.CreateInstance(t) : null;
        var u = Nullable.GetUnderlyingType(t) ?? t;
        // The default of an enum parameter can come as a bare number, which is turned into the
        // enum type here.
        if (u.IsEnum && v.GetType() != u) return Enum.ToObject(u, v);
        return v;
    }

    private static bool IsIntegral(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    /// <summary>
    /// Every long fits ulong, negatives included, because ConvertArg reinterprets the bits of an
    /// integer argument: -1 becomes 18446744073709551615. Narrower types are range checked, so 300
    /// does not fit byte but does fit short.
    /// </summary>
    private static bool FitsIntegral(long v, Type t)
    {
        return t == typeof(long) || t == typeof(ulong)
            || (t == typeof(int) && v is >= int.MinValue and <= int.MaxValue)
            || (t == typeof(uint) && v is >= 0 and <= uint.MaxValue)
            || (t == typeof(short) && v is >= short.MinValue and <= short.MaxValue)
            || (t == typeof(ushort) && v is >= 0 and <= ushort.MaxValue)
            || (t == typeof(byte) && v is >= 0 and <= byte.MaxValue)
            || (t == typeof(sbyte) && v is >= sbyte.MinValue and <= sbyte.MaxValue);
    }

    /// <summary>How well the value at <paramref name="index"/> fits <paramref name="target"/>: 3 exact, 2 close, 1 by conversion, -1 not at all.</summary>
    internal int Score(Lua l, int index, Type target)
    {
        // A nullable target is scored by its underlying type, and only nil and a missing argument
        // look at the nullability: int? takes nil with 2, while int refuses it.
        var under = Nullable.GetUnderlyingType(target);
        bool nullable = under != null || !target.IsValueType;
        var t = under ?? target;
        switch (l.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil:
                return nullable ? 2 : NoMatch;
            case LuaType.Boolean:
                return t == typeof(bool) ? 3 : t == typeof(object) ? 1 : NoMatch;
            case LuaType.Number:
                if (l.IsInteger(index))
                {
                    long v = l.ToInteger(index);
                    if (t == typeof(long)) return 3;
                    // The range check belongs to overload choice: an integer too large for an int
                    // overload rules that overload out, and one taking long can still win with 3.
                    if (IsIntegral(t)) return FitsIntegral(v, t) ? 2 : NoMatch;
                    if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return 1;
                    if (t.IsEnum) return 1;
                    if (t == typeof(object)) return 1;
                    if (t == typeof(char)) return v is >= 0 and <= char.MaxValue ? 1 : NoMatch;
                    return NoMatch;
                }
                else
                {
                    double d = l.ToNumber(index);
                    if (t == typeof(double)) return 3;
                    if (t == typeof(float)) return 2;
                    if (t == typeof(decimal) || t == typeof(object)) return 1;
                    // A float passes as an integer only without a fraction: 3.0 fits int, 3.5 does
                    // not. NaN fails the Floor comparison and infinities fail the bounds. The
                    // upper bound is exclusive because long.MaxValue has no exact double and would
                    // round up to a value outside long. The bounds come before the cast to long,
                    // which relies on them.
                    if (IsIntegral(t) && Math.Floor(d) == d && d >= long.MinValue && d < 9.2233720368547758e18 && FitsIntegral((long)d, t)) return 1;
                    return NoMatch;
                }
            case LuaType.String:
                if (t == typeof(string)) return 3;
                if (t == typeof(byte[])) return 2;
                if (t == typeof(object)) return 1;
                // Names must match in case. TryParse also takes numeric text, so "1" fits an enum
                // as well.
                if (t.IsEnum) return Enum.TryParse(t, l.ToString(index, false), false, out _) ? 1 : NoMatch;
                if (t == typeof(char)) return (l.ToString(index, false)?.Length ?? 0) == 1 ? 1 : NoMatch;
                return NoMatch;
            case LuaType.Table:
                if (t == typeof(ScriptTable) || t == typeof(ScriptTableView)) return 3;
                if (t.IsArray && t.GetArrayRank() == 1) return 1;
                if (IsListType(t)) return 1;
                if (IsDictionaryType(t, out _, out _)) return 1;
                if (t == typeof(object)) return 1;
                return NoMatch;
            case LuaType.Function:
                if (t == typeof(ScriptFunction)) return 3;
                // The two abstract base types are left out because they have no signature to build
                // a callback for.
                if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)) return 2;
                if (t == typeof(object)) return 1;
                return NoMatch;
            case LuaType.UserData:
                if (!TryGetObject(l, index, out var o) || o == null) return NoMatch;
                if (o.GetType() == t) return 3;
                // Covers base classes, interfaces and object. An overload naming the object's own
                // class scores one point more and is preferred.
                if (t.IsInstanceOfType(o)) return 2;
                return NoMatch;
            default:
                return NoMatch;
        }
    }

    internal static bool IsListType(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() is var g
        && (g == typeof(List<>) || g == typeof(IList<>) || g == typeof(IReadOnlyList<>) || g == typeof(IEnumerable<>) || g == typeof(ICollection<>) || g == typeof(IReadOnlyCollection<>));

    /// <summary>Converts the value at <paramref name="index"/> to <paramref name="target"/> or fails with a clear message.</summary>
    internal object? ConvertArg(Lua l, int index, Type target, string what)
    {
        // Checked again even after overload scoring, because table elements and callback results
        // arrive here without it. The branches below depend on it: nil comes only for a type that
        // can hold null, a string meant for a char has exactly one character, and an integer is in
        // range for its target.
        if (Score(l, index, target) == NoMatch)
            throw new ScriptBindingException($"{what}: cannot convert a {l.Type(index).ToString().ToLowerInvariant()} value to {FriendlyName(target)} (it wants {LuaKindOf(target)})");
        var t = Nullable.GetUnderlyingType(target) ?? target;
        if (t == typeof(ScriptTableView))
            throw new ScriptBindingException($"{what}: a table is lent as a {nameof(ScriptTableView)} only to a host method's own parameter, for the length of the call");
        switch (l.Type(index))
        {
            case LuaType.None:
            case LuaType.Nil: return null;
            case LuaType.Boolean: return l.ToBoolean(index);
            case LuaType.Number:
                if (l.IsInteger(index))
                {
                    long v = l.ToInteger(index);
                    if (t == typeof(object) || t == typeof(long)) return v;
                    if (t.IsEnum) return Enum.ToObject(t, v);
                    if (t == typeof(ulong)) return unchecked((ulong)v);
                    if (t == typeof(char)) return (char)v;
                    return Convert.ChangeType(v, t, System.Globalization.CultureInfo.InvariantCulture);
                }
                else
                {
                    double d = l.ToNumber(index);
                    if (t == typeof(object) || t == typeof(double)) return d;
                    if (t == typeof(float)) return (float)d;
                    if (t == typeof(decimal)) return (decimal)d;
                    return Convert.ChangeType((long)d, t, System.Globalization.CultureInfo.InvariantCulture);
                }
            case LuaType.String:
                // Taken before any decoding, so binary data in a Lua string keeps its bytes.
                if (t == typeof(byte[])) return l.ToBuffer(index, false);
                string s = l.ToString(index, false) ?? "";
                if (t.IsEnum) return Enum.Parse(t, s, false);
                if (t == typeof(char)) return s[0];
                return s;
            case LuaType.Table:
                if (t.IsArray) return TableToArray(l, index, t.GetElementType()!, what);
                if (IsListType(t))
                {
                    var elem = t.GetGenericArguments()[0];
                    // The interfaces IsListType accepts are all implemented by List, so one
                    // concrete type serves each of them.
                    var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elem))!;
                    foreach (var item in TableToArray(l, index, elem, what)) list.Add(item);
                    return list;
                }
                if (IsDictionaryType(t, out var keyType, out var valueType))
                    return TableToDictionary(l, index, keyType, valueType, what, null, new HashSet<IntPtr>());
                // What remains here is ScriptTable or object: the script's table is handed over as
                // a handle and its contents are not copied.
                return NewTableHandle(l, index);
            case LuaType.Function:
                if (t == typeof(ScriptFunction) || t == typeof(object)) return NewFunctionHandle(l, index);
                return DelegateFor(l, index, t);
            case LuaType.UserData:
                TryGetObject(l, index, out var o);
                return o;
        }
        return null;
    }

    private Array TableToArray(Lua l, int index, Type elem, string what)
    {
        // A relative index such as -1 would point at the pushed element once the loop starts, so
        // it is made absolute first.
        index = l.AbsIndex(index);
        // The raw length ignores a __len metamethod. A nil inside that length is converted like
        // any element: null for a string array, an error naming the element for an int array.
        long n = l.RawLen(index);
        var arr = Array.CreateInstance(elem, n);
        l.CheckStack(2);
        for (long i = 1; i <= n; i++)
        {
            l.RawGetInteger(index, i);
            // The finally pops the element even when its conversion throws, which keeps the stack
            // level for the caller. Lua counts from 1 and the array from 0, hence i - 1. Nested
            // tables extend the text, as in "M element 2 element 1".
            try { arr.SetValue(ConvertArg(l, -1, elem, $"{what} element {i}"), i - 1); }
            finally { l.Pop(1); }
        }
        return arr;
    }

    /// <summary>
    /// A registered script path comes first, so errors use the name scripts know. Nullables are
    /// written like Int32?.
    /// </summary>
    private static string FriendlyName(Type t) => ScriptRegistry.PathOf(t) ?? (Nullable.GetUnderlyingType(t) is { } u ? u.Name + "?" : GenericName(t));

    /// <summary>A generic type as code writes it ("List&lt;String&gt;", "Action&lt;Int32&gt;"); others by their name.</summary>
    private static string GenericName(Type t)
    {
        int tick = t.Name.IndexOf('`');
        // A type nested in a generic one can be generic without a backtick in its own name, and
        // cutting at -1 would throw.
        if (!t.IsGenericType || tick < 0) return t.Name;
        return t.Name[..tick] + "<" + string.Join(", ", t.GetGenericArguments().Select(FriendlyName)) + ">";
    }

    /// <summary>The natural host value: integers as long, floats as double, strings, booleans, handles for tables and functions.</summary>
    internal object? ToHost(Lua l, int index)
    {
        switch (l.Type(index))
        {
            case LuaType.Boolean: return l.ToBoolean(index);
            // The cast to object keeps the two branches apart. Without it the conditional would
            // have type double and the integer 5 would reach the host as 5.0.
            case LuaType.Number: return l.IsInteger(index) ? (object)l.ToInteger(index) : l.ToNumber(index);
            case LuaType.String: return l.ToString(index, false);
            case LuaType.Table: return NewTableHandle(l, index);
            case LuaType.Function: return NewFunctionHandle(l, index);
            case LuaType.UserData: return TryGetObject(l, index, out var o) ? o : null;
            default: return null;
        }
    }

    internal LuaScriptTable NewTableHandle(Lua l, int index)
    {
        var state = l.Handle;
        // The pointer is read before the push, since a negative index would name another slot
        // afterwards. Ref then pops the pushed copy and stores it in the registry, which keeps the
        // table from being collected while the reference exists.
        var ptr = LuaDirect.ToPointer(state, index);
        LuaDirect.PushValue(state, index);
        return new LuaScriptTable(this, ptr, l.Ref(LuaRegistry.Index));
    }

    internal LuaScriptFunction NewFunctionHandle(Lua l, int index)
    {
        var ptr = l.ToPointer(index);
        l.PushCopy(index);
        return new LuaScriptFunction(this, ptr, l.Ref(LuaRegistry.Index));
    }

    /// <summary>
    /// A script callback's result at <paramref name="index"/> as <paramref name="target"/>, by the parameters' rules:
    /// a float is no integer unless integral, a string is no number, byte arrays keep their bytes. Two Lua readings
    /// stay: a boolean result takes Lua's truth (only nil and false are false), and nil (or no result) gives null or
    /// the value type's default. A result that does not convert is a script error.
    /// </summary>
    internal object? ConvertResult(Lua l, int index, Type target)
    {
        var under = Nullable.GetUnderlyingType(target);
        // Nil is settled before the boolean rule, so a bool? result can be null while a plain bool
        // gets false.
        if (l.IsNoneOrNil(index)) return target.IsValueType && under == null ? Activator.CreateInstance(target) : null;
        // By Lua's truth 0 and the empty string count as true, although ConvertArg would refuse
        // both for a bool.
        if ((under ?? target) == typeof(bool)) return l.ToBoolean(index);
        try { return ConvertArg(l, index, target, "callback result"); }
        catch (ScriptBindingException e) { throw new ScriptException(e.Message); }
    }
}
