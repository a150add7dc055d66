using System.Runtime.CompilerServices;
using System.Collections;
using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;
using Lua = KeraLua.Lua;

namespace Talvane.Host.Core.Scripting;

// Host objects inside the interpreter: one userdata per reference object (value types are boxed copies), with a
// metatable per host type built from its TypeBinding. Objects of unregistered types become opaque userdata: they can
// be handed back to the host but none of their members can be reached.
public sealed partial class LuaEnv
{
    /// <summary>
    /// Type numbers for metatables without a binding. They are negative because a registered type
    /// uses its binding's id, which CGet and CSet recognise by tid &gt;= 0.
    /// </summary>
    private const int OpaqueTid = -1, ContainerTid = -2, DelegateTid = -3;
    /// <summary>
    /// These share the number space of callable ids: CInvoke sends a negative number to
    /// InvokeListOp and looks up the others in TypeBinding, so a new operation needs a negative
    /// number of its own.
    /// </summary>
    private const int ListAdd = -10, ListInsert = -11, ListRemoveAt = -12, ListRemove = -13, ListClear = -14, ListContains = -15, ListIndexOf = -16;
    private static readonly Dictionary<string, int> s_listOps = new(StringComparer.Ordinal)
    {
        ["Add"] = ListAdd, ["Insert"] = ListInsert, ["RemoveAt"] = ListRemoveAt, ["Remove"] = ListRemove,
        ["Clear"] = ListClear, ["Contains"] = ListContains, ["IndexOf"] = ListIndexOf,
    };

    /// <summary>Pushes a host value with the script-side conversions (see the README's script interface section).</summary>
    internal void PushObject(Lua l, object? o)
    {
        switch (o)
        {
            case null: l.PushNil(); return;
            case bool b: l.PushBoolean(b); return;
            case string s: l.PushString(s); return;
            case byte[] bytes: l.PushBuffer(bytes); return;
            case int i: l.PushInteger(i); return;
            case long i: l.PushInteger(i); return;
            case double d: l.PushNumber(d); return;
            case float f: l.PushNumber(f); return;
            case short i: l.PushInteger(i); return;
            case ushort i: l.PushInteger(i); return;
            case byte i: l.PushInteger(i); return;
            case sbyte i: l.PushInteger(i); return;
            case uint i: l.PushInteger(i); return;
            case ulong i: l.PushInteger(unchecked((long)i)); return;
            case char c: l.PushInteger(c); return;
            case decimal m: l.PushNumber((double)m); return;
            case Enum e: l.PushInteger(EnumToLong(e)); return;
            case LuaScriptTable t when t.Env == this && !t.IsReleased: l.RawGetInteger(LuaRegistry.Index, t.Reference); return;
            case LuaScriptFunction f when f.Env == this && !f.IsReleased: l.RawGetInteger(LuaRegistry.Index, f.Reference); return;
            case ScriptTable or ScriptFunction: l.PushNil(); return;
            case ScriptTableView v: if (!v.TryPush(this, l)) l.PushNil(); return;
            case Delegate d when TryPushScriptDelegate(l, d): return;
            case IDictionary dict when IsDataDictionary(dict): PushDictionary(l, dict, 0); return;
            case IntPtr p: l.PushInteger(p.ToInt64()); return;
        }
        PushUserData(l, o);
    }

    /// <summary>
    /// Convert.ToInt64 throws on overflow, so enums based on ulong go through ToUInt64 and an
    /// unchecked cast instead. A ulong member with every bit set gives -1.
    /// </summary>
    internal static long EnumToLong(Enum e)
    {
        var under = Enum.GetUnderlyingType(e.GetType());
        return under == typeof(ulong) ? unchecked((long)Convert.ToUInt64(e)) : Convert.ToInt64(e);
    }

    /// <summary>Pushes a host object that is neither a value the scripts see as their own nor a dictionary of data.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushUserData(Lua l, object o)
    {
        // the object pushed last is often pushed again (a list's cell, an event's sender, a behaviour's object)
        if (ReferenceEquals(o, _lastPushed) && PushKnown(l.Handle, _lastPushedId)) return;
        PushUserDataLookedUp(l, o);
    }

    /// <summary>
    /// <see cref="PushUserData(Lua, object)"/> for a call that keeps the userdata cache at stack index
    /// <paramref name="cache"/> (0: none): an object pushed again is then one raw read of it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushUserData(IntPtr state, object o, int cache)
    {
        if (ReferenceEquals(o, _lastPushed))
        {
            if (cache != 0)
            {
                if (LuaDirect.RawGetInteger(state, cache, _lastPushedId) == LuaType.UserData) return;
                LuaDirect.SetTop(state, -2);
            }
            else if (PushKnown(state, _lastPushedId)) return;
        }
        PushUserDataLookedUp(Current, o);
    }

    /// <summary>Pushes the table of the userdata the scripts still hold, by id (weak values).</summary>
    internal void PushUserDataCache(IntPtr state) => LuaDirect.PushReference(state, _udCacheRef);

    /// <summary>Pushes the userdata of the object with this id while the scripts still hold it.</summary>
    private bool PushKnown(IntPtr state, int id)
    {
        LuaDirect.PushReference(state, _udCacheRef);
        if (LuaDirect.RawGetInteger(state, -1, id) == LuaType.UserData) { LuaDirect.Remove(state, -2); return true; }
        LuaDirect.SetTop(state, -3);
        return false;
    }

    private void PushUserDataLookedUp(Lua l, object o)
    {
        bool byReference = !o.GetType().IsValueType;
        if (byReference && _ids.TryGetValue(o, out int known))
        {
            _lastPushed = o;
            _lastPushedId = known;
            if (PushKnown(l.Handle, known)) return;
        }
        int id = ++_nextId;
        var ptr = l.NewUserData(UserDataSize);
        Marshal.WriteInt64(ptr, s_userDataMark);
        Marshal.WriteInt32(ptr, sizeof(long), id);
        PushMetaFor(l, o.GetType());
        l.SetMetaTable(-2);
        _objects[id] = o;
        if (byReference)
        {
            _ids[o] = id;
            _lastPushed = o;
            _lastPushedId = id;
            l.RawGetInteger(LuaRegistry.Index, _udCacheRef);
            l.PushCopy(-2);
            l.RawSetInteger(-2, id);
            l.Pop(1);
        }
    }

    private object? _lastPushed; // the reference-type object PushUserData pushed last, and its id (while it has one)
    private int _lastPushedId;

    /// <summary>
    /// Pushes the metatable for the exact runtime type, building it on first use. Several runtime
    /// types can carry the same type number when their nearest registered type is the same.
    /// </summary>
    private void PushMetaFor(Lua l, Type type)
    {
        if (_metaRefs.TryGetValue(type, out int r)) { l.RawGetInteger(LuaRegistry.Index, r); return; }
        int tid; string name;
        // The order decides what scripts can reach. A registered type that is also a list shows
        // its bound members and not the built-in list operations, because the registry is asked
        // before the IList test.
        if (typeof(Delegate).IsAssignableFrom(type)) { tid = DelegateTid; name = "delegate"; }
        else if (ScriptRegistry.NearestRegistered(type) is { } reg) { var b = TypeBinding.Get(reg); tid = b.Id; name = b.Path; }
        else if (type.IsArray || typeof(IList).IsAssignableFrom(type)) { tid = ContainerTid; name = type.IsArray ? "array" : "list"; }
        else { tid = OpaqueTid; name = "host object"; }
        // Calls the metatable factory with the type number and name, expecting one result. Ref
        // pops the copy to store it, so the metatable itself stays on the stack for the caller's
        // SetMetaTable.
        l.RawGetInteger(LuaRegistry.Index, _instanceMetaRef);
        l.PushInteger(tid);
        l.PushString(name);
        RunProtected(l, 2, 1, "metatable");
        l.PushCopy(-1);
        _metaRefs[type] = l.Ref(LuaRegistry.Index);
    }

    // Our userdata blocks: a process-wide random mark, then the object's id. A block of another size or without the
    // mark (io files, other libraries' userdata) is not ours; light userdata have no block at all.
    private const int UserDataSize = sizeof(long) + sizeof(int);
    /// <summary>
    /// The last bit is forced on so that the mark is never zero and a zero-filled block of the same
    /// size cannot match.
    /// </summary>
    private static readonly long s_userDataMark = Random.Shared.NextInt64(long.MinValue, long.MaxValue) | 1;

    /// <summary>The host object of one of our userdata at <paramref name="index"/>.</summary>
    internal bool TryGetObject(Lua l, int index, out object? o)
    {
        // The size is compared before the mark is read: a block of exactly 12 bytes (8 for the
        // mark, 4 for the id) guarantees that both reads stay inside it. Values that are not
        // userdata give a null pointer and return false.
        var state = l.Handle;
        var block = LuaDirect.ToUserData(state, index);
        // (a light userdata has a length of 0)
        if (block == IntPtr.Zero || LuaDirect.RawLength(state, index) != UserDataSize
            || Marshal.ReadInt64(block) != s_userDataMark)
        {
            o = null;
            return false;
        }
        int id = ReadId(block);
        // The low four bits choose the slot, so ids 19 and 35 both use slot 3 and the later lookup
        // replaces the earlier. The stored id is compared in full before the object is used.
        int slot = id & (RecentSize - 1);
        if (_recentIds[slot] == id) { o = _recentObjects[slot]; return true; }
        // An id that CCollect has already removed is refused here, and nothing is written to the
        // recent slots.
        if (!_objects.TryGetValue(id, out o)) return false;
        _recentIds[slot] = id;
        _recentObjects[slot] = o;
        return true;
    }

    // The objects looked up last, by id (ids are never reused; a collected object leaves its slot in CCollect).
    private const int RecentSize = 16;
    /// <summary>
    /// The two arrays form pairs by slot and must change together; an id of 0 marks a slot that
    /// CCollect has emptied.
    /// </summary>
    private readonly int[] _recentIds = new int[RecentSize];
    private readonly object?[] _recentObjects = new object?[RecentSize];

    /// <summary>
    /// Null results are stored too, so a type without such an indexer is searched by reflection
    /// once and not at every integer key.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, MethodInfo?> s_intIndexers = new();

    /// <summary>The getter of a public, not hidden <c>this[int]</c> of <paramref name="t"/>, or null.</summary>
    private static MethodInfo? IntIndexer(Type t) => s_intIndexers.GetOrAdd(t, static type =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.GetIndexParameters() is [{ ParameterType: var pt }] && pt == typeof(int)
                && !Attribute.IsDefined(p, typeof(ScriptHiddenAttribute), true))
            .Select(p => p.GetGetMethod(false)).FirstOrDefault(g => g != null));

    private object Self(Lua l, int index)
    {
        if (TryGetObject(l, index, out var o) && o != null) return o;
        throw new ScriptBindingException("expected a host object (use ':' to call methods on objects)");
    }

    /// <summary>
    /// Called with the registered type and the member each time a script resolves a member by name for the first time
    /// in an environment (the script side keeps it from then on): what the scripts of a run use, for the reference's
    /// coverage check. Null (nothing called) unless a caller watches.
    /// </summary>
    internal static Action<Type, BoundMember>? MemberUsed;

    // ---- metamethods and accessors called from the bootstrap ----

    private int CGet(Lua l)
    {
        int tid = (int)l.ToInteger(1);
        var obj = Self(l, 2);
        if (tid >= 0)
        {
            // obj[n] on a registered class with a visible one-int indexer reads through it.
            if (l.IsInteger(3) && IntIndexer(obj.GetType()) is { } indexer)
            {
                long n = l.ToInteger(3);
                object? item = n is < int.MinValue or > int.MaxValue ? null
                    : indexer.Invoke(obj, BindingFlags.DoNotWrapExceptions, null, [(int)n], null);
                l.PushInteger(0); PushObject(l, item); return 2;
            }
            if (l.Type(3) != LuaType.String) { l.PushInteger(0); l.PushNil(); return 2; }
            string key = l.ToString(3, false)!;
            var binding = TypeBinding.ById(tid);
            if (!binding.Instance.TryGetValue(key, out var m)) { NoteMiss(l, binding, false, key); l.PushInteger(0); l.PushNil(); return 2; }
            MemberUsed?.Invoke(binding.Type, m);
            switch (m)
            {
                case MethodGroup g: l.PushInteger(1); l.PushInteger(g.Id); l.PushInteger(g.Shape); return 3;
                case BoundEvent ev: l.PushInteger(1); l.PushInteger(ev.Id); l.PushInteger(0); return 3;
                case BoundValue v: return PushValueOnce(l, v, obj, $"{binding.Path}.{key}");
            }
        }
        else if (tid == ContainerTid)
        {
            var list = (IList)obj;
            if (l.IsInteger(3))
            {
                long i = l.ToInteger(3);
                if (i < 0 || i >= list.Count) throw new ScriptBindingException($"index {i} is out of range (count {list.Count}; host lists start at 0)");
                l.PushInteger(0); PushObject(l, list[(int)i]); return 2;
            }
            if (l.Type(3) == LuaType.String)
            {
                string key = l.ToString(3, false)!;
                if (key is "Length" or "Count") { l.PushInteger(0); l.PushInteger(list.Count); return 2; }
                if (!obj.GetType().IsArray && s_listOps.TryGetValue(key, out int op)) { l.PushInteger(1); l.PushInteger(op); l.PushInteger(2); return 3; }
            }
        }
        l.PushInteger(0); l.PushNil(); return 2;
    }

    private int CSet(Lua l)
    {
        int tid = (int)l.ToInteger(1);
        var obj = Self(l, 2);
        if (tid >= 0 && l.Type(3) == LuaType.String)
        {
            string key = l.ToString(3, false)!;
            var binding = TypeBinding.ById(tid);
            if (binding.Instance.TryGetValue(key, out var m))
            {
                MemberUsed?.Invoke(binding.Type, m);
                // on a value type this changes the script's own boxed copy
                if (m is BoundValue v && AssignValue(l, v, obj, 4, $"{binding.Path}.{key}")) { l.PushInteger(v.Id); return 1; }
                throw new ScriptBindingException($"{binding.Path}.{key} cannot be assigned");
            }
            throw new ScriptBindingException($"{binding.Path} has no member '{key}'");
        }
        if (tid == ContainerTid && l.IsInteger(3))
        {
            var list = (IList)obj;
            long i = l.ToInteger(3);
            if (i < 0 || i >= list.Count) throw new ScriptBindingException($"index {i} is out of range (count {list.Count}; host lists start at 0)");
            list[(int)i] = ConvertArg(l, 4, ElementType(obj.GetType()), "element");
            return 0;
        }
        throw new ScriptBindingException("this host object has no assignable members");
    }

    private int CStaticGet(Lua l)
    {
        var binding = TypeBinding.ById((int)l.ToInteger(1));
        if (l.Type(2) != LuaType.String) { l.PushInteger(0); l.PushNil(); return 2; }
        string key = l.ToString(2, false)!;
        if (binding.Static.TryGetValue(key, out var m))
        {
            MemberUsed?.Invoke(binding.Type, m);
            switch (m)
            {
                case MethodGroup g: l.PushInteger(1); l.PushInteger(g.Id); l.PushInteger(g.Shape); return 3;
                case BoundEvent ev: l.PushInteger(1); l.PushInteger(ev.Id); l.PushInteger(0); return 3;
                case BoundField { Field.IsLiteral: true } f: l.PushInteger(2); PushObject(l, f.Field.GetValue(null)); return 2;
                case BoundValue v: return PushValueOnce(l, v, null, $"{binding.Path}.{key}");
            }
        }
        if (ScriptRegistry.Find(binding.Path + "." + key) is { } nested)
        {
            l.PushInteger(3); l.PushInteger(TypeBinding.Get(nested).Id); return 2;
        }
        NoteMiss(l, binding, true, key);
        l.PushInteger(0); l.PushNil(); return 2;
    }

    private int CStaticSet(Lua l)
    {
        var binding = TypeBinding.ById((int)l.ToInteger(1));
        string key = l.Type(2) == LuaType.String ? l.ToString(2, false)! : "?";
        if (binding.Static.TryGetValue(key, out var m))
        {
            MemberUsed?.Invoke(binding.Type, m);
            if (m is BoundValue v && AssignValue(l, v, null, 3, $"{binding.Path}.{key}")) { l.PushInteger(v.Id); return 1; }
            throw new ScriptBindingException($"{binding.Path}.{key} cannot be assigned");
        }
        throw new ScriptBindingException($"{binding.Path} has no static member '{key}'");
    }

    /// <summary>
    /// Returns 1 and a binding number for a class, 2 for a namespace, 0 for neither. A class wins
    /// when both share the path.
    /// </summary>
    private int CResolve(Lua l)
    {
        string path = l.ToString(1, false) ?? "";
        if (ScriptRegistry.Find(path) is { } t) { l.PushInteger(1); l.PushInteger(TypeBinding.Get(t).Id); return 2; }
        if (ScriptRegistry.IsNamespace(path)) { l.PushInteger(2); l.PushNil(); return 2; }
        l.PushInteger(0); l.PushNil(); return 2;
    }

    private int CNew(Lua l)
    {
        var binding = TypeBinding.ById((int)l.ToInteger(1));
        var ctors = binding.Constructors ?? throw new ScriptBindingException($"{binding.Path} cannot be created from the scripts");
        int top = l.GetTop();
        // the arguments start at 2 (the class table is not passed on)
        if (ctors.Overloads.Length == 0 || (top == 1 && binding.Type.IsValueType && ctors.Overloads.All(o => o.GetParameters().Length > 0)))
        {
            // Only reached with arguments when the overload list is empty, since the other
            // condition requires top to be 1.
            if (top > 1) throw new ScriptBindingException($"{binding.Path} has no constructor taking arguments");
            var created = Activator.CreateInstance(binding.Type);
            l.PushBoolean(true);
            PushObject(l, created);
            return 2;
        }
        return Call(l, ctors, 2, top, isConstructor: true);
    }

    /// <summary>
    /// An id that is not an integer becomes int.MinValue, which takes the list branch and ends
    /// there in an error, so it never reaches the binding lookup.
    /// </summary>
    private int CInvoke(Lua l)
    {
        var state = l.Handle;
        int top = LuaDirect.GetTop(state);
        int gid = LuaDirect.TryInteger(state, 1, out long id) ? (int)id : int.MinValue;
        if (gid < 0) return Ok(l, InvokeListOp(l, gid, top));
        var callable = TypeBinding.Callable(gid);
        if (callable is BoundEvent ev) return Ok(l, EventOp(l, ev, top));
        return Call(l, (MethodGroup)callable, 2, top, isConstructor: false);
    }

    /// <summary>
    /// Calls the group with the arguments at first..top: straight through the compiled invoker of the one overload
    /// the argument count decides, else through scoring.
    /// </summary>
    private int Call(Lua l, MethodGroup group, int first, int top, bool isConstructor)
    {
        try
        {
            var table = group.Table;
            if (table.Uniform)
            {
                int argc = top - first + 1 - (table.Instance ? 1 : 0);
                if (table.ForCount(argc) is { } invoker)
                {
                    try { return invoker(this, l, first, argc); }
                    catch (ArgumentMismatch) { l.SetTop(top); } // scoring below names what does not fit
                }
            }
            return InvokeGroup(l, group, first, top, isConstructor);
        }
        catch (Exception e) when (e is NullReferenceException or ArgumentNullException && l.GetTop() >= top
            && NilArgumentText(l, group, first, top, e) is { } text)
        {
            // a nil the method does not take: the error names the argument rather than the host's null reference
            throw new ScriptBindingException(text);
        }
    }

    /// <summary>Reads a field or property for the first time from the scripts: kind 4, the value and the member's number.</summary>
    private int PushValueOnce(Lua l, BoundValue v, object? target, string what)
    {
        if (!v.CanRead) throw new ScriptBindingException($"{what} is write-only");
        int top = l.GetTop();
        l.PushInteger(4);
        PushValue(l, v, target);
        l.Remove(top + 2); // the 'true' the accessor pushes
        l.PushInteger(v.Id);
        return 3;
    }

    /// <summary>Pushes <c>true</c> and the member's value (through the compiled read once there is one); returns 2.</summary>
    private int PushValue(Lua l, BoundValue v, object? target)
    {
        if (v.CompiledGet is { } get) return get(this, l, target);
        var value = v.Read(target);
        l.PushBoolean(true);
        PushObject(l, value);
        return 2;
    }

    /// <summary>Assigns the value at <paramref name="index"/>; false when the member cannot be assigned.</summary>
    private bool AssignValue(Lua l, BoundValue v, object? target, int index, string? what = null)
    {
        if (!v.CanAssign) return false;
        // a text property that takes characters gets a script's text without a host string, on either path
        if (v.SpanWrite is { } spanWrite && target != null && LuaDirect.Type(l.Handle, index) == LuaType.String)
        {
            WriteText(l, index, spanWrite, target);
            return true;
        }
        if (v.CompiledSet is { } set)
        {
            try { set(this, l, target, index); return true; }
            catch (ArgumentMismatch) { }
        }
        // the general conversion explains a misfit (or, where it is wider than the typed read, assigns)
        v.Write(target, ConvertArg(l, index, v.ValueType, what ?? WhatOf(v, target)));
        return true;
    }

    /// <summary>
    /// Accepts only the number of a field or property: the number of a method group or event, a
    /// negative one or a non-integer is refused.
    /// </summary>
    private static BoundValue ValueMember(Lua l)
    {
        var state = l.Handle;
        if (LuaDirect.TryInteger(state, 1, out long id) && id >= 0 && TypeBinding.Callable((int)id) is BoundValue v) return v;
        throw new ScriptBindingException("unknown member");
    }

    /// <summary>
    /// Names the member after the registered type nearest to the object's own type, which can be
    /// more derived than the one the member was bound on. Without a target, or without a registered
    /// type, it uses v.Path.
    /// </summary>
    private static string WhatOf(BoundValue v, object? target)
    {
        var owner = target == null ? null : ScriptRegistry.NearestRegistered(target.GetType());
        return owner != null ? ScriptRegistry.PathOf(owner) + "." + v.Name : v.Path;
    }

    // the calls of the scripts' cached member numbers: cgetv(id, o), csetv(id, o, v), cstgetv(id), cstsetv(id, v)
    private int CGetValue(Lua l)
    {
        var v = ValueMember(l);
        var target = Self(l, 2);
        if (!v.CanRead) throw new ScriptBindingException($"{WhatOf(v, target)} is write-only");
        return PushValue(l, v, target);
    }

    private int CSetValue(Lua l)
    {
        var v = ValueMember(l);
        var target = Self(l, 2);
        if (!AssignValue(l, v, target, 3)) throw new ScriptBindingException($"{WhatOf(v, target)} cannot be assigned");
        l.PushBoolean(true);
        return 1;
    }

    private int CStaticGetValue(Lua l)
    {
        var v = ValueMember(l);
        if (!v.CanRead) throw new ScriptBindingException($"{v.Path} is write-only");
        return PushValue(l, v, null);
    }

    private int CStaticSetValue(Lua l)
    {
        var v = ValueMember(l);
        if (!AssignValue(l, v, null, 2)) throw new ScriptBindingException($"{v.Path} cannot be assigned");
        l.PushBoolean(true);
        return 1;
    }

    /// <summary>
    /// The list is at 2 and the operation's arguments start at 3. Values are converted to the
    /// list's element type first, so a misfit is reported before the list changes.
    /// </summary>
    private int InvokeListOp(Lua l, int op, int top)
    {
        var list = (IList)Self(l, 2);
        var elem = ElementType(list.GetType());
        switch (op)
        {
            case ListAdd: list.Add(ConvertArg(l, 3, elem, "Add")); return 0;
            // ConvertArg returns a boxed long, which must be unboxed as long before it can be
            // narrowed to int.
            case ListInsert: list.Insert((int)(long)ConvertArg(l, 3, typeof(long), "Insert")!, ConvertArg(l, 4, elem, "Insert")); return 0;
            case ListRemoveAt: list.RemoveAt((int)(long)ConvertArg(l, 3, typeof(long), "RemoveAt")!); return 0;
            case ListRemove:
                {
                    var v = ConvertArg(l, 3, elem, "Remove");
                    // IList.Remove returns nothing, so the position is looked up first to tell the
                    // script whether an element was removed.
                    int at = list.IndexOf(v);
                    if (at >= 0) list.RemoveAt(at);
                    l.PushBoolean(at >= 0); return 1;
                }
            case ListClear: list.Clear(); return 0;
            case ListContains: l.PushBoolean(list.Contains(ConvertArg(l, 3, elem, "Contains"))); return 1;
            case ListIndexOf: l.PushInteger(list.IndexOf(ConvertArg(l, 3, elem, "IndexOf"))); return 1;
        }
        throw new ScriptBindingException("unknown list operation");
    }

    /// <summary>Events: <c>obj:Changed("+", f)</c> adds the callback, <c>obj:Changed("-", f)</c> removes the same function again.</summary>
    private int EventOp(Lua l, BoundEvent ev, int top)
    {
        // An instance event has the object at 2, the sign at 3 and the function at 4; a static
        // event has no object, so the sign is at 2 and the function at 3.
        bool isStatic = ev.Event.AddMethod?.IsStatic ?? false;
        int at = 2;
        object? target = null;
        if (!isStatic) { target = Self(l, 2); at = 3; }
        string op = l.Type(at) == LuaType.String ? l.ToString(at, false)! : "";
        var handlerType = ev.Event.EventHandlerType!;
        var handler = (Delegate?)ConvertArg(l, at + 1, handlerType, ev.Name);
        if (handler == null) throw new ScriptBindingException($"{ev.Name}: a function is expected");
        // Adding releases nothing: the use taken by the conversion now belongs to the event, and
        // it is the second one given back on removal.
        if (op == "+") ev.Event.AddMethod!.Invoke(target, BindingFlags.DoNotWrapExceptions, null, [handler], null);
        else if (op == "-")
        {
            ev.Event.RemoveMethod!.Invoke(target, BindingFlags.DoNotWrapExceptions, null, [handler], null);
            // give back this crossing's use and the one the event held
            ReleaseCallback(handler);
            ReleaseCallback(handler);
        }
        else throw new ScriptBindingException($"{ev.Name}: the first argument is \"+\" or \"-\"");
        return 0;
    }

    /// <summary>
    /// Arrays and lists qualify through ICollection, as does a registered type that implements it;
    /// other objects raise an error.
    /// </summary>
    private int CLength(Lua l)
    {
        var o = Self(l, 1);
        if (o is ICollection c) { l.PushInteger(c.Count); return 1; }
        throw new ScriptBindingException("this host object has no length");
    }

    private int CCall(Lua l)
    {
        var o = Self(l, 1);
        if (o is not Delegate d) throw new ScriptBindingException("this host object cannot be called");
        var invoke = d.GetType().GetMethod("Invoke")!;
        var ps = invoke.GetParameters();
        int top = l.GetTop();
        // Too many arguments are refused, but too few are not: the loop still asks ConvertArg for
        // each parameter, reading slots above the top. Slot 1 is the delegate, so parameter i is
        // read from slot i + 2.
        if (top - 1 > ps.Length) throw new ScriptBindingException($"the callback takes {ps.Length} argument(s)");
        var args = new object?[ps.Length];
        for (int i = 0; i < ps.Length; i++) args[i] = ConvertArg(l, i + 2, ps[i].ParameterType, "callback");
        object? r = d.DynamicInvoke(args);
        if (invoke.ReturnType == typeof(void)) return 0;
        PushObject(l, r);
        return 1;
    }

    /// <summary>
    /// Does not raise for a foreign or already collected value, which gives the generic text. If
    /// the object's own ToString throws or returns null, its type name is used.
    /// </summary>
    private int CToString(Lua l)
    {
        string text = "host object";
        if (TryGetObject(l, 1, out var o) && o != null)
        {
            try { text = o.ToString() ?? o.GetType().Name; } catch (Exception) { text = o.GetType().Name; }
        }
        l.PushString(text);
        return 1;
    }

    private int CCollect(Lua l)
    {
        if (l.Type(1) != LuaType.UserData) return 0;
        int id = ReadId(l.ToUserData(1));
        int slot = id & (RecentSize - 1);
        if (_recentIds[slot] == id) { _recentIds[slot] = 0; _recentObjects[slot] = null; }
        if (_objects.Remove(id, out var o) && !o.GetType().IsValueType && _ids.TryGetValue(o, out int current) && current == id)
            _ids.Remove(o);
        if (_lastPushedId == id) _lastPushed = null;
        return 0;
    }

    /// <summary>
    /// Compares with the host's Equals, so two separate boxed copies of a struct with equal fields
    /// are equal. A value that is not a host object gives false.
    /// </summary>
    private int CEquals(Lua l)
    {
        bool eq = TryGetObject(l, 1, out var a) && TryGetObject(l, 2, out var b) && Equals(a, b);
        l.PushBoolean(eq);
        return 1;
    }

    /// <summary>
    /// Gives the type that assigned values are converted to: string for List&lt;string&gt;, the
    /// element type for an array, and object for a list without a generic IList&lt;T&gt;, such as
    /// ArrayList.
    /// </summary>
    internal static Type ElementType(Type listType)
    {
        if (listType.IsArray) return listType.GetElementType()!;
        foreach (var i in listType.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        return typeof(object);
    }
}
