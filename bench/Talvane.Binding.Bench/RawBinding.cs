using System.Runtime.InteropServices;
using KeraLua;

namespace Talvane.Binding.Bench;

/// <summary>
/// The bench's calls bound by hand on a plain KeraLua state, the way a careful hand binding does it: C functions
/// that read their arguments straight off the stack, userdata holding a GC handle, methods found in a table and
/// property getters and setters called through small Lua dispatchers. No type checks, no error handling.
/// </summary>
internal sealed class RawBinding : IDisposable
{
    private readonly Lua _l = new(openLibs: true);
    private readonly List<LuaFunction> _keep = new();
    private readonly List<GCHandle> _handles = new();
    private readonly int _tracebackRef, _forwardRef, _tableRef;

    public RawBinding()
    {
        var l = _l;
        l.GetGlobal("debug"); l.GetField(-1, "traceback"); _tracebackRef = l.Ref(LuaRegistry.Index); l.Pop(1);
        // natives: add, length, count, scale, mix, getvalue, setvalue, new
        Push(s => { var x = Lua.FromIntPtr(s); x.PushInteger(x.ToInteger(1) + x.ToInteger(2)); return 1; });
        Push(s => { var x = Lua.FromIntPtr(s); x.PushInteger(x.Type(1) == LuaType.Table ? 3 : 0); return 1; });
        Push(s => { Lua.FromIntPtr(s).PushInteger(Bench.BenchCalc.Count); return 1; });
        Push(s => { var x = Lua.FromIntPtr(s); x.PushNumber(Self(x, 1).Scale(x.ToNumber(2))); return 1; });
        Push(s => { var x = Lua.FromIntPtr(s); x.PushNumber(Self(x, 1).Mix(Self(x, 2), x.ToBoolean(3))); return 1; });
        Push(s => { var x = Lua.FromIntPtr(s); x.PushNumber(Self(x, 1).Value); return 1; });
        Push(s => { var x = Lua.FromIntPtr(s); Self(x, 1).Value = x.ToNumber(2); return 0; });
        Push(s =>
        {
            var x = Lua.FromIntPtr(s);
            var h = GCHandle.Alloc(new Bench.BenchCalc(x.ToNumber(1)));
            _handles.Add(h);
            Marshal.WriteIntPtr(x.NewUserData(IntPtr.Size), GCHandle.ToIntPtr(h));
            x.PushCopy(2); // the metatable
            x.SetMetaTable(-2);
            return 1;
        });
        if (l.LoadString("""
            local add, length, count, scale, mix, getvalue, setvalue, new = ...
            local methods = { Scale = scale, Mix = mix }
            local getters, setters = { Value = getvalue }, { Value = setvalue }
            local meta = {
              __index = function(o, k) local m = methods[k] if m ~= nil then return m end local g = getters[k] if g then return g(o) end end,
              __newindex = function(o, k, v) setters[k](o, v) end,
            }
            Calc = setmetatable({ Add = add, Length = length }, { __index = function(t, k) if k == "Count" then return count() end end })
            obj = new(1.5, meta)
            other = new(2, meta)
            data = { 1, 2, 3 }
            """, "=raw") != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        l.Insert(1);
        if (l.PCall(8, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
        l.LoadString("return function(t) end"); l.PCall(0, 1, 0); _forwardRef = l.Ref(LuaRegistry.Index);
        l.NewTable(); _tableRef = l.Ref(LuaRegistry.Index);
    }

    private static Bench.BenchCalc Self(Lua l, int index) => (Bench.BenchCalc)GCHandle.FromIntPtr(Marshal.ReadIntPtr(l.ToUserData(index))).Target!;

    private void Push(LuaFunction f) { _keep.Add(f); _l.PushCFunction(f); }

    /// <summary>Compiles <paramref name="chunk"/> (returning a function of N) once; the action calls it with <paramref name="calls"/>.</summary>
    public Action Prepare(string chunk, int calls)
    {
        if (_l.LoadString(chunk, "=bench") != LuaStatus.OK || _l.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_l.ToString(-1));
        int r = _l.Ref(LuaRegistry.Index);
        return () =>
        {
            _l.RawGetInteger(LuaRegistry.Index, r);
            _l.PushInteger(calls);
            if (_l.PCall(1, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_l.ToString(-1));
        };
    }

    /// <summary>The forwarder's raw counterpart: a protected call with traceback of f(t), results dropped.</summary>
    public void PcallLoop(int calls)
    {
        var l = _l;
        for (int i = 0; i < calls; i++)
        {
            int top = l.GetTop();
            l.RawGetInteger(LuaRegistry.Index, _tracebackRef);
            l.RawGetInteger(LuaRegistry.Index, _forwardRef);
            l.RawGetInteger(LuaRegistry.Index, _tableRef);
            if (l.PCall(1, 0, top + 1) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
            l.SetTop(top);
        }
    }

    private int _argsRef, _objectRef, _nRefs;
    private int[] _behaviours = [];
    private static readonly byte[] s_text = "text"u8.ToArray();

    /// <summary>The delegate cases' raw counterpart: <c>function(a, b, c, d) return a end</c> and a host object.</summary>
    public void PrepareDelegates()
    {
        var l = _l;
        l.LoadString("return function(a, b, c, d) return b end"); l.PCall(0, 1, 0); _argsRef = l.Ref(LuaRegistry.Index);
        l.GetGlobal("obj"); _objectRef = l.Ref(LuaRegistry.Index);
    }

    /// <summary>A protected call with traceback of f(); no arguments, results dropped.</summary>
    public void CallNone(int calls)
    {
        var l = _l;
        for (int i = 0; i < calls; i++)
        {
            int top = l.GetTop();
            l.RawGetInteger(LuaRegistry.Index, _tracebackRef);
            l.RawGetInteger(LuaRegistry.Index, _argsRef);
            if (l.PCall(0, 0, top + 1) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
            l.SetTop(top);
        }
    }

    /// <summary>f(i, 2.5, true, "text"), results dropped.</summary>
    public void CallFour(int calls)
    {
        var l = _l;
        for (int i = 0; i < calls; i++)
        {
            int top = l.GetTop();
            l.RawGetInteger(LuaRegistry.Index, _tracebackRef);
            l.RawGetInteger(LuaRegistry.Index, _argsRef);
            l.PushInteger(i); l.PushNumber(2.5); l.PushBoolean(true); l.PushBuffer(s_text);
            if (l.PCall(4, 0, top + 1) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
            l.SetTop(top);
        }
    }

    /// <summary>f(obj, 1.5) taking its number result.</summary>
    public double CallObject(int calls)
    {
        var l = _l;
        double sum = 0;
        for (int i = 0; i < calls; i++)
        {
            int top = l.GetTop();
            l.RawGetInteger(LuaRegistry.Index, _tracebackRef);
            l.RawGetInteger(LuaRegistry.Index, _argsRef);
            l.RawGetInteger(LuaRegistry.Index, _objectRef);
            l.PushNumber(1.5);
            if (l.PCall(2, 1, top + 1) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
            sum += l.Type(-1) == LuaType.Number ? 1 : 0;
            l.SetTop(top);
        }
        return sum;
    }

    /// <summary>As many "update" functions as components, each of its own chunk and table.</summary>
    public void PrepareBehaviours(int count)
    {
        var l = _l;
        _behaviours = new int[count];
        for (int i = 0; i < count; i++)
        {
            l.LoadString("local t = {} t.count = 0 return function() t.count = t.count + 1 end", "=behaviour");
            l.PCall(0, 1, 0);
            _behaviours[i] = l.Ref(LuaRegistry.Index);
        }
        _nRefs = count;
    }

    /// <summary>One frame of the behaviours: each update called, protected, with traceback.</summary>
    public void BehaviourFrame()
    {
        var l = _l;
        var refs = _behaviours;
        for (int i = 0; i < _nRefs; i++)
        {
            int top = l.GetTop();
            l.RawGetInteger(LuaRegistry.Index, _tracebackRef);
            l.RawGetInteger(LuaRegistry.Index, refs[i]);
            if (l.PCall(0, 0, top + 1) != LuaStatus.OK) throw new InvalidOperationException(l.ToString(-1));
            l.SetTop(top);
        }
    }

    public void Dispose()
    {
        _l.Close();
        foreach (var h in _handles) h.Free();
    }
}
