// The typed calls of delegates taking the host's own classes: each such parameter is bound as object (a delegate
// passes a reference on to a parameter of a base type) and the shape (A: pushed by its type, O: a host object) is in
// the name, so that no call runs code shared by reference types, which looks up its type arguments as it goes.
namespace Talvane.Host.Core.Scripting;

internal sealed partial class ScriptCallbackTarget
{
    /// <summary>
    /// Adds this target's _checkDictionary to each host argument, so the shapes below pass only
    /// what differs: the state from BeginTyped, the value and the cache index. It reads Function
    /// anew, so Function has to stay the same object from BeginTyped to EndTyped.
    /// </summary>
    private void PushHost(IntPtr state, object? value, int cache) => Function.PushHostArg(state, value, cache, _checkDictionary);

    /// <summary>
    /// The shapes cover one to four parameters and each mix with at least one O, which makes 1, 3,
    /// 7 and 15 methods; a mix of A alone is not among them.
    /// </summary>
    public void Call1_O(object? a)
    {
        // The top returned here goes unchanged to EndTyped and ties the two calls together. u is
        // one above it, so a top of 5 gives 6, and it is fixed before the first push so that all
        // arguments of one call share the same index.
        var f = Function; int top = f.BeginTyped(1, true, out var s); int u = top + 1;
        PushHost(s, a, u);
        // Count and flag repeat those given to BeginTyped. A change to one has to reach the other,
        // and the count has to equal the number of pushes in between.
        f.EndTyped(top, 1, true);
    }

    /// <summary>
    /// Only A positions have a type parameter: for an int and a host object, T1 is int and the host
    /// class appears nowhere in the closed method.
    /// </summary>
    public void Call2_AO<T1>(T1 a, object? b)
    {
        var f = Function; int top = f.BeginTyped(2, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u);
        f.EndTyped(top, 2, true);
    }

    /// <summary>
    /// T2 is numbered after the parameter's position, not its place in the type argument list,
    /// where it comes first here.
    /// </summary>
    public void Call2_OA<T2>(object? a, T2 b)
    {
        var f = Function; int top = f.BeginTyped(2, true, out var s); int u = top + 1;
        // Arguments are pushed in parameter order, because the order on the stack decides which
        // script parameter receives which value.
        PushHost(s, a, u); f.PushTyped(s, b, u);
        f.EndTyped(top, 2, true);
    }

    /// <summary>
    /// Without an A the method is not generic, so this one body serves any pair of host classes.
    /// Structs do not fit an O: a delegate cannot box an argument on its way to an object
    /// parameter.
    /// </summary>
    public void Call2_OO(object? a, object? b)
    {
        var f = Function; int top = f.BeginTyped(2, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u);
        f.EndTyped(top, 2, true);
    }

    /// <summary>
    /// For (int, bool, host object) the type arguments are int and bool, in that order.
    /// </summary>
    public void Call3_AAO<T1, T2>(T1 a, T2 b, object? c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u);
        f.EndTyped(top, 3, true);
    }

    /// <summary>
    /// The type arguments skip the O: (int, host object, bool) closes the method with T1 as int and
    /// T3 as bool, so two are given for three parameters.
    /// </summary>
    public void Call3_AOA<T1, T3>(T1 a, object? b, T3 c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u);
        f.EndTyped(top, 3, true);
    }

    /// <summary>
    /// One type argument is enough here, however many different host classes stand at b and c.
    /// </summary>
    public void Call3_AOO<T1>(T1 a, object? b, object? c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); PushHost(s, c, u);
        f.EndTyped(top, 3, true);
    }

    /// <summary>
    /// Starts numbering at T2, since the first parameter is an O and has no type parameter.
    /// </summary>
    public void Call3_OAA<T2, T3>(object? a, T2 b, T3 c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); f.PushTyped(s, c, u);
        f.EndTyped(top, 3, true);
    }

    /// <summary>
    /// The host arguments lie on both sides of the typed one, yet both get the same u; the index
    /// belongs to the call, not to the position.
    /// </summary>
    public void Call3_OAO<T2>(object? a, T2 b, object? c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u);
        f.EndTyped(top, 3, true);
    }

    /// <summary>
    /// T3 is the sole type argument, so code that closes this method supplies one type, that of the
    /// last parameter.
    /// </summary>
    public void Call3_OOA<T3>(object? a, object? b, T3 c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u);
        f.EndTyped(top, 3, true);
    }

    /// <summary>
    /// A null host argument is allowed by the signature and handed on as null; no shape tests for
    /// it.
    /// </summary>
    public void Call3_OOO(object? a, object? b, object? c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); PushHost(s, c, u);
        f.EndTyped(top, 3, true);
    }

    /// <summary>
    /// Four is the largest number of parameters in these shapes, and this one carries the most type
    /// arguments a void shape has, three.
    /// </summary>
    public void Call4_AAAO<T1, T2, T3>(T1 a, T2 b, T3 c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); f.PushTyped(s, b, u); f.PushTyped(s, c, u); PushHost(s, d, u);
        f.EndTyped(top, 4, true);
    }

    public void Call4_AAOA<T1, T2, T4>(T1 a, T2 b, object? c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u); f.PushTyped(s, d, u);
        f.EndTyped(top, 4, true);
    }

    /// <summary>
    /// Within one parameter count the shapes follow binary counting with A as 0 and O as 1: AAAO is
    /// 0001 and this one 0011, the third. A missing shape shows up as a gap in that order.
    /// </summary>
    public void Call4_AAOO<T1, T2>(T1 a, T2 b, object? c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u); PushHost(s, d, u);
        f.EndTyped(top, 4, true);
    }

    /// <summary>
    /// With (int, host object, bool, double) the type arguments are int, bool and double for T1, T3
    /// and T4.
    /// </summary>
    public void Call4_AOAA<T1, T3, T4>(T1 a, object? b, T3 c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u); f.PushTyped(s, d, u);
        f.EndTyped(top, 4, true);
    }

    /// <summary>
    /// Typed and host pushes alternate here; the letters of the name, read from left to right, give
    /// the sequence of push calls.
    /// </summary>
    public void Call4_AOAO<T1, T3>(T1 a, object? b, T3 c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u); PushHost(s, d, u);
        f.EndTyped(top, 4, true);
    }

    /// <summary>
    /// The two typed values stand at the ends, so T1 and T4 are the type arguments and the middle
    /// pair needs none.
    /// </summary>
    public void Call4_AOOA<T1, T4>(T1 a, object? b, object? c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); PushHost(s, c, u); f.PushTyped(s, d, u);
        f.EndTyped(top, 4, true);
    }

    public void Call4_AOOO<T1>(T1 a, object? b, object? c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); PushHost(s, c, u); PushHost(s, d, u);
        f.EndTyped(top, 4, true);
    }

    /// <summary>
    /// The mirror image of AAAO: three type arguments again, but numbered 2 to 4, so the two
    /// methods cannot be swapped although both take three types.
    /// </summary>
    public void Call4_OAAA<T2, T3, T4>(object? a, T2 b, T3 c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); f.PushTyped(s, c, u); f.PushTyped(s, d, u);
        f.EndTyped(top, 4, true);
    }

    public void Call4_OAAO<T2, T3>(object? a, T2 b, T3 c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); f.PushTyped(s, c, u); PushHost(s, d, u);
        f.EndTyped(top, 4, true);
    }

    /// <summary>
    /// For (host object, int, host object, bool) T2 is int and T4 is bool.
    /// </summary>
    public void Call4_OAOA<T2, T4>(object? a, T2 b, object? c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u); f.PushTyped(s, d, u);
        f.EndTyped(top, 4, true);
    }

    public void Call4_OAOO<T2>(object? a, T2 b, object? c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u); PushHost(s, d, u);
        f.EndTyped(top, 4, true);
    }

    /// <summary>
    /// Host values come first and typed ones last; two type arguments, T3 and T4, follow the
    /// positions of c and d.
    /// </summary>
    public void Call4_OOAA<T3, T4>(object? a, object? b, T3 c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u); f.PushTyped(s, d, u);
        f.EndTyped(top, 4, true);
    }

    public void Call4_OOAO<T3>(object? a, object? b, T3 c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u); PushHost(s, d, u);
        f.EndTyped(top, 4, true);
    }

    public void Call4_OOOA<T4>(object? a, object? b, object? c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); PushHost(s, c, u); f.PushTyped(s, d, u);
        f.EndTyped(top, 4, true);
    }

    /// <summary>
    /// The last of the void shapes, 1111 in the binary order, and like the other all-O shapes it
    /// needs no type argument.
    /// </summary>
    public void Call4_OOOO(object? a, object? b, object? c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); PushHost(s, c, u); PushHost(s, d, u);
        f.EndTyped(top, 4, true);
    }

    /// <summary>
    /// From here on the same mixes repeat for delegates with a result. TR stays generic even when
    /// the result is a host class, because a method returning object cannot be bound to a delegate
    /// that returns a more specific type.
    /// </summary>
    public TR Func1_O<TR>(object? a)
    {
        var f = Function; int top = f.BeginTyped(1, true, out var s); int u = top + 1;
        PushHost(s, a, u);
        // The generic EndTyped closes the call and also delivers the result, so top is not needed
        // afterwards.
        return f.EndTyped<TR>(top, 1, true);
    }

    /// <summary>
    /// TR comes after the parameter types: for an int, a host object and a bool result the type
    /// arguments are int, then bool.
    /// </summary>
    public TR Func2_AO<T1, TR>(T1 a, object? b)
    {
        var f = Function; int top = f.BeginTyped(2, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u);
        return f.EndTyped<TR>(top, 2, true);
    }

    public TR Func2_OA<T2, TR>(object? a, T2 b)
    {
        var f = Function; int top = f.BeginTyped(2, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u);
        return f.EndTyped<TR>(top, 2, true);
    }

    /// <summary>
    /// Unlike its void counterpart this shape is generic, but over the result alone; the parameters
    /// still add no type argument.
    /// </summary>
    public TR Func2_OO<TR>(object? a, object? b)
    {
        var f = Function; int top = f.BeginTyped(2, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u);
        return f.EndTyped<TR>(top, 2, true);
    }

    /// <summary>
    /// The pushes match those of the void shape with the same letters, so a change to how one is
    /// pushed belongs in both families.
    /// </summary>
    public TR Func3_AAO<T1, T2, TR>(T1 a, T2 b, object? c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u);
        return f.EndTyped<TR>(top, 3, true);
    }

    /// <summary>
    /// Three type arguments for three parameters, though they do not line up: the second is T3 and
    /// the third is the result.
    /// </summary>
    public TR Func3_AOA<T1, T3, TR>(T1 a, object? b, T3 c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u);
        return f.EndTyped<TR>(top, 3, true);
    }

    public TR Func3_AOO<T1, TR>(T1 a, object? b, object? c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); PushHost(s, c, u);
        return f.EndTyped<TR>(top, 3, true);
    }

    /// <summary>
    /// For (host object, int, bool) with a double result the type arguments are int, bool, double.
    /// </summary>
    public TR Func3_OAA<T2, T3, TR>(object? a, T2 b, T3 c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); f.PushTyped(s, c, u);
        return f.EndTyped<TR>(top, 3, true);
    }

    public TR Func3_OAO<T2, TR>(object? a, T2 b, object? c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u);
        return f.EndTyped<TR>(top, 3, true);
    }

    public TR Func3_OOA<T3, TR>(object? a, object? b, T3 c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u);
        return f.EndTyped<TR>(top, 3, true);
    }

    /// <summary>
    /// Closing this method takes one type, the result's, whatever the three host classes are.
    /// </summary>
    public TR Func3_OOO<TR>(object? a, object? b, object? c)
    {
        var f = Function; int top = f.BeginTyped(3, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); PushHost(s, c, u);
        return f.EndTyped<TR>(top, 3, true);
    }

    /// <summary>
    /// Takes four type arguments, the most of all shapes here: three typed parameters and the
    /// result.
    /// </summary>
    public TR Func4_AAAO<T1, T2, T3, TR>(T1 a, T2 b, T3 c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); f.PushTyped(s, b, u); f.PushTyped(s, c, u); PushHost(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    public TR Func4_AAOA<T1, T2, T4, TR>(T1 a, T2 b, object? c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u); f.PushTyped(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    public TR Func4_AAOO<T1, T2, TR>(T1 a, T2 b, object? c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u); PushHost(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    /// <summary>
    /// The O at position 2 leaves a gap in the numbering, so the list runs T1, T3, T4, TR.
    /// </summary>
    public TR Func4_AOAA<T1, T3, T4, TR>(T1 a, object? b, T3 c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u); f.PushTyped(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    public TR Func4_AOAO<T1, T3, TR>(T1 a, object? b, T3 c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u); PushHost(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    public TR Func4_AOOA<T1, T4, TR>(T1 a, object? b, object? c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); PushHost(s, c, u); f.PushTyped(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    /// <summary>
    /// T1 and TR are the whole list, as the last three parameters are passed as object.
    /// </summary>
    public TR Func4_AOOO<T1, TR>(T1 a, object? b, object? c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        f.PushTyped(s, a, u); PushHost(s, b, u); PushHost(s, c, u); PushHost(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    /// <summary>
    /// Also has four type arguments, but they start at the second parameter; for (host object, int,
    /// bool, double) with an int result they are int, bool, double, int.
    /// </summary>
    public TR Func4_OAAA<T2, T3, T4, TR>(object? a, T2 b, T3 c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); f.PushTyped(s, c, u); f.PushTyped(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    public TR Func4_OAAO<T2, T3, TR>(object? a, T2 b, T3 c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); f.PushTyped(s, c, u); PushHost(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    /// <summary>
    /// With a bool at b, an int at d and a double result, the list is bool, int, double.
    /// </summary>
    public TR Func4_OAOA<T2, T4, TR>(object? a, T2 b, object? c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u); f.PushTyped(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    public TR Func4_OAOO<T2, TR>(object? a, T2 b, object? c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); f.PushTyped(s, b, u); PushHost(s, c, u); PushHost(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    public TR Func4_OOAA<T3, T4, TR>(object? a, object? b, T3 c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u); f.PushTyped(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    /// <summary>
    /// Only c is pushed by its type, so T3 and TR are the two type arguments.
    /// </summary>
    public TR Func4_OOAO<T3, TR>(object? a, object? b, T3 c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); f.PushTyped(s, c, u); PushHost(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    public TR Func4_OOOA<T4, TR>(object? a, object? b, object? c, T4 d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); PushHost(s, c, u); f.PushTyped(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }

    /// <summary>
    /// Ends the family as OOOO ends the void one. A fifth parameter would need a new set of shapes:
    /// 31 more mixes with at least one O in each family.
    /// </summary>
    public TR Func4_OOOO<TR>(object? a, object? b, object? c, object? d)
    {
        var f = Function; int top = f.BeginTyped(4, true, out var s); int u = top + 1;
        PushHost(s, a, u); PushHost(s, b, u); PushHost(s, c, u); PushHost(s, d, u);
        return f.EndTyped<TR>(top, 4, true);
    }
}
