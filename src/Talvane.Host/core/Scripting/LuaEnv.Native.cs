using System.Runtime.InteropServices;
using KeraLua;

namespace Talvane.Host.Core.Scripting;

/// <summary>
/// The few Lua API entry points on the binding's hot path, called without the managed/native transition: each only
/// reads or writes stack slots, never runs a metamethod, never raises, never calls back into managed code. The
/// interpreter's allocator is managed code: an entry point that may allocate (grow the stack, make a string or a
/// closure) takes the usual transition.
/// </summary>
internal static unsafe class LuaDirect
{
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> s_type;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long> s_tointegerx;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> s_tonumberx;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> s_toboolean;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> s_touserdata;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong> s_rawlen;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void> s_pushinteger;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void> s_pushnumber;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> s_pushboolean;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void> s_pushnil;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> s_gettop;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> s_settop;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int> s_rawgeti;
    // only ever called on a string value, which it reads in place (a number would be converted, and that allocates)
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*> s_tolstring;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void> s_rotate;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> s_pushvalue;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> s_topointer;
    // only ever called on a slot inside a table's array part, which it overwrites in place (no growth, no allocation)
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, void> s_rawseti;

    // allocates the closure (so it may collect): called with the usual transition
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> s_pushcclosure;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int> s_getstack;
    // may grow the stack, and so call the allocator (managed code)
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, int, int> s_checkstack;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr> s_pushlstring;
    private static readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*, int> s_getinfo;

    static LuaDirect()
    {
        var lib = NativeLibrary.Load("lua54", typeof(Lua).Assembly, null);
        IntPtr F(string name) => NativeLibrary.GetExport(lib, name);
        s_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_type");
        s_tointegerx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, long>)F("lua_tointegerx");
        s_tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)F("lua_tonumberx");
        s_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F("lua_toboolean");
        s_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_touserdata");
        s_rawlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, ulong>)F("lua_rawlen");
        s_pushinteger = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, long, void>)F("lua_pushinteger");
        s_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, double, void>)F("lua_pushnumber");
        s_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F("lua_pushboolean");
        s_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, void>)F("lua_pushnil");
        s_pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)F("lua_pushcclosure");
        s_getstack = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*, int>)F("lua_getstack");
        s_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, IntPtr>)F("lua_pushlstring");
        s_getinfo = (delegate* unmanaged[Cdecl]<IntPtr, byte*, byte*, int>)F("lua_getinfo");
        s_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)F("lua_gettop");
        s_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F("lua_settop");
        s_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, int>)F("lua_rawgeti");
        s_checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F("lua_checkstack");
        s_tolstring = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint*, byte*>)F("lua_tolstring");
        s_rotate = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, void>)F("lua_rotate");
        s_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F("lua_pushvalue");
        s_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F("lua_topointer");
        s_rawseti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, long, void>)F("lua_rawseti");
    }

    public static LuaType Type(IntPtr l, int index) => (LuaType)s_type(l, index);

    /// <summary>The integer at <paramref name="index"/> when it is a number with an integral value.</summary>
    public static bool TryInteger(IntPtr l, int index, out long value)
    {
        int ok;
        value = s_tointegerx(l, index, &ok);
        return ok != 0;
    }

    public static double ToNumber(IntPtr l, int index) => s_tonumberx(l, index, null);
    public static bool ToBoolean(IntPtr l, int index) => s_toboolean(l, index) != 0;
    public static IntPtr ToUserData(IntPtr l, int index) => s_touserdata(l, index);
    public static ulong RawLength(IntPtr l, int index) => s_rawlen(l, index);
    public static void PushInteger(IntPtr l, long value) => s_pushinteger(l, value);
    public static void PushNumber(IntPtr l, double value) => s_pushnumber(l, value);
    public static void PushBoolean(IntPtr l, bool value) => s_pushboolean(l, value ? 1 : 0);
    public static void PushNil(IntPtr l) => s_pushnil(l);
    public static int GetTop(IntPtr l) => s_gettop(l);

    // lua_Debug on 64-bit: event, then name, namewhat, what, source (pointers), srclen, then currentline
    private const int DebugSize = 256, SourceOffset = 32, CurrentLineOffset = 48;

    /// <summary>
    /// The chunk (its source string's address, stable while the chunk lives) and the current line of the function
    /// <paramref name="level"/> levels up the stack, or (0, 0).
    /// </summary>
    public static (IntPtr Source, int Line) Where(IntPtr l, int level)
    {
        if (IntPtr.Size != 8) return (IntPtr.Zero, 0); // the offsets above are the 64-bit layout
        byte* ar = stackalloc byte[DebugSize];
        new Span<byte>(ar, DebugSize).Clear();
        if (s_getstack(l, level, ar) == 0) return (IntPtr.Zero, 0);
        byte* what = stackalloc byte[] { (byte)'S', (byte)'l', 0 };
        if (s_getinfo(l, what, ar) == 0) return (IntPtr.Zero, 0);
        return (*(IntPtr*)(ar + SourceOffset), *(int*)(ar + CurrentLineOffset));
    }

    /// <summary>Pushes a C closure of <paramref name="function"/> over the <paramref name="upvalues"/> values on top.</summary>
    public static void PushCClosure(IntPtr l, IntPtr function, int upvalues) => s_pushcclosure(l, function, upvalues);

    /// <summary>The bytes of the string value at <paramref name="index"/> (the caller checked that it is a string).</summary>
    public static byte* StringBytes(IntPtr l, int index, out int length)
    {
        nuint n;
        byte* p = s_tolstring(l, index, &n);
        length = (int)n;
        return p;
    }

    /// <summary>Pushes <paramref name="text"/> as UTF-8 without a managed buffer for texts up to 256 characters.</summary>
    // the buffer is written before it is read: no zeroing of it on every push
    [System.Runtime.CompilerServices.SkipLocalsInit]
    public static void PushString(IntPtr l, string text)
    {
        const int StackChars = 256;
        if (text.Length <= StackChars)
        {
            byte* buffer = stackalloc byte[StackChars * 3];
            // plain ASCII (most texts) is its own UTF-8
            if (System.Text.Ascii.FromUtf16(text, new Span<byte>(buffer, text.Length), out int n) != System.Buffers.OperationStatus.Done)
                n = System.Text.Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, StackChars * 3));
            s_pushlstring(l, buffer, (nuint)n);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        fixed (byte* p = bytes) s_pushlstring(l, p, (nuint)bytes.Length);
    }

    /// <summary>Only to drop values the binding pushed itself (no to-be-closed slot lies above the new top).</summary>
    public static void SetTop(IntPtr l, int top) => s_settop(l, top);

    /// <summary>Pushes registry[<paramref name="reference"/>] (a raw read: no metamethod).</summary>
    public static void PushReference(IntPtr l, int reference) => s_rawgeti(l, (int)LuaRegistry.Index, reference);

    /// <summary>Pushes t[<paramref name="n"/>] of the table at <paramref name="index"/> (a raw read); returns its type.</summary>
    public static LuaType RawGetInteger(IntPtr l, int index, long n) => (LuaType)s_rawgeti(l, index, n);

    /// <summary>Removes the value at <paramref name="index"/>, shifting the ones above it down.</summary>
    public static void Remove(IntPtr l, int index)
    {
        s_rotate(l, index, -1);
        s_settop(l, -2);
    }

    /// <summary>Pushes a copy of the value at <paramref name="index"/> (the caller made room for it).</summary>
    public static void PushValue(IntPtr l, int index) => s_pushvalue(l, index);

    /// <summary>The address of the table, function, thread or userdata at <paramref name="index"/>: its identity while it lives.</summary>
    public static IntPtr ToPointer(IntPtr l, int index) => s_topointer(l, index);

    /// <summary>
    /// t[<paramref name="n"/>] = the value on top (popped) for the table at <paramref name="index"/>, a raw write; only for
    /// an n inside the array part the table was made with.
    /// </summary>
    public static void RawSetArraySlot(IntPtr l, int index, long n) => s_rawseti(l, index, n);

    /// <summary>Grows the stack when needed; a failed growth only returns false (an emergency collection runs no finalizer).</summary>
    public static bool CheckStack(IntPtr l, int n)
    {
        // Most checks find room: lua_checkstack then only compares the thread's top with the end of its stack, and
        // the call's cost is the managed/native transition (it may grow the stack, which allocates through managed
        // code). The same comparison is read here when the thread's layout was confirmed (LearnStackLayout). Lua's
        // check also raises the frame's recorded top to top + n, which only the stack shrinking of a collection
        // reads: a shrunk stack still has at least LUA_MINSTACK (20) free slots above the top, so up to that many
        // slots the recorded top is not needed.
        if (s_stackLayoutKnown && n <= LuaMinStack && (*(long*)((byte*)l + StackLastOffset) - *(long*)((byte*)l + TopOffset)) / StackSlotSize > n)
            return true;
        return s_checkstack(l, n) != 0;
    }

    // lua_State of Lua 5.4 on 64-bit: the top and the stack's last slot (pointers into 16-byte slots)
    private const int TopOffset = 16, StackLastOffset = 40, StackSlotSize = 16, LuaMinStack = 20;
    private static bool s_stackLayoutKnown;

    /// <summary>True once <see cref="LearnStackLayout"/> confirmed the layout (the stack check then reads it).</summary>
    public static bool StackLayoutKnown => s_stackLayoutKnown;

    /// <summary>
    /// Confirms on a live thread, once, that the top and the stack end sit where <see cref="CheckStack"/> reads
    /// them: pushes move the top by a slot each, and a grown stack ends at least the asked slots above the top.
    /// Anything else (another build of the library) keeps every check in lua_checkstack.
    /// </summary>
    public static void LearnStackLayout(IntPtr l)
    {
        if (s_stackLayoutKnown || IntPtr.Size != 8 || !OperatingSystem.IsLinux() && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()) return;
        int top = GetTop(l);
        try
        {
            if (s_checkstack(l, 8) == 0) return;
            long t0 = *(long*)((byte*)l + TopOffset), end0 = *(long*)((byte*)l + StackLastOffset);
            if (t0 == 0 || end0 - t0 < 8 * StackSlotSize || (end0 - t0) % StackSlotSize != 0) return;
            for (int i = 0; i < 3; i++) PushNil(l);
            if (*(long*)((byte*)l + TopOffset) != t0 + 3 * StackSlotSize) return;
            SetTop(l, top);
            if (*(long*)((byte*)l + TopOffset) != t0) return;
            int room = (int)((end0 - t0) / StackSlotSize) + 64;
            if (s_checkstack(l, room) == 0) return;
            long t1 = *(long*)((byte*)l + TopOffset), end1 = *(long*)((byte*)l + StackLastOffset);
            if ((end1 - t1) / StackSlotSize < room || (end1 - t1) % StackSlotSize != 0) return;
            s_stackLayoutKnown = true;
            LearnValueLayout(l, top);
        }
        finally { SetTop(l, top); }
    }

    // A stack slot of Lua 5.4: the value's 8 bytes, then its type tag (float 0x13, integer 0x03)
    private const int TagOffset = 8;
    private const byte FloatTag = 0x13, IntegerTag = 0x03;
    private static bool s_valueLayoutKnown;

    /// <summary>True once <see cref="LearnStackLayout"/> confirmed how a number sits in a stack slot.</summary>
    public static bool ValueLayoutKnown => s_valueLayoutKnown;

    private static void LearnValueLayout(IntPtr l, int top)
    {
        PushNumber(l, 1.5);
        byte* slot = TopSlot(l);
        if (slot[TagOffset] != FloatTag || *(double*)slot != 1.5) return;
        SetTop(l, top);
        PushInteger(l, -7_000_000_001L);
        slot = TopSlot(l);
        if (slot[TagOffset] != IntegerTag || *(long*)slot != -7_000_000_001L) return;
        SetTop(l, top);
        // nothing else reads as a number
        PushBoolean(l, true);
        if (TopSlot(l)[TagOffset] is FloatTag or IntegerTag) return;
        SetTop(l, top);
        PushNil(l);
        if (TopSlot(l)[TagOffset] is FloatTag or IntegerTag) return;
        s_valueLayoutKnown = true;
    }

    private static byte* TopSlot(IntPtr l) => *(byte**)((byte*)l + TopOffset) - StackSlotSize;

    /// <summary>
    /// The value on top as a double when it is a number (as <see cref="Type"/> and <see cref="ToNumber"/> read
    /// it), read straight from its stack slot once the layout is confirmed.
    /// </summary>
    public static bool TryTopNumber(IntPtr l, out double value)
    {
        if (s_valueLayoutKnown)
        {
            byte* slot = TopSlot(l);
            byte tag = slot[TagOffset];
            if (tag == FloatTag) { value = *(double*)slot; return true; }
            if (tag == IntegerTag) { value = *(long*)slot; return true; }
            value = 0;
            return false;
        }
        if (Type(l, -1) == LuaType.Number) { value = ToNumber(l, -1); return true; }
        value = 0;
        return false;
    }
}
