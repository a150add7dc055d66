namespace Talvane.Host.Core.Scripting;

/// <summary>
/// Makes a class visible to the scripts under <paramref name="path"/> (for example "AppSetting" or
/// "TalvaneFramework.HttpClient"). Every public member is visible unless marked <see cref="ScriptHiddenAttribute"/>.
/// A class without this attribute cannot be reached from the scripts.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class ScriptClassAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

/// <summary>
/// Marks a (typically generic) base class whose public members its registered subclasses show to the scripts as
/// their own, minus <see cref="ScriptHiddenAttribute"/> ones. The base itself gets no script path.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ScriptBaseAttribute : Attribute;

/// <summary>Keeps a public member out of the scripts' reach.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Constructor | AttributeTargets.Event)]
public sealed class ScriptHiddenAttribute : Attribute;

/// <summary>
/// Host-side reference to a function living in the Lua environment. Releasing gives up the host's reference only;
/// the actual release happens in the binding's maintenance pass on the main thread.
/// </summary>
public abstract class ScriptFunction : IDisposable
{
    /// <summary>Calls the function. A script error arrives as a <see cref="ScriptException"/> with the interpreter's text.</summary>
    public abstract object?[] Call(params object?[] args);
    public abstract bool IsReleased { get; }
    public abstract void Release();
    public void Dispose() { Release(); GC.SuppressFinalize(this); }

    /// <summary>Calls the function with <paramref name="table"/> and drops its results (the per-frame forwarders' call).</summary>
    public virtual void CallDiscarding(ScriptTable? table) => Call(table);

    /// <summary>Calls the function with <paramref name="table"/> and <paramref name="flag"/> and drops its results.</summary>
    public virtual void CallDiscarding(ScriptTable? table, bool flag) => Call(table, flag);

    /// <summary>
    /// Identity of the function behind the handle: two handles to the same script function have equal keys (and
    /// compare equal) while either is unreleased, even though each crossing into the host makes a new handle.
    /// </summary>
    public virtual object Key => this;
}

/// <summary>Host-side reference to a table living in the Lua environment.</summary>
public abstract class ScriptTable : IDisposable
{
    public abstract object? Get(string key);
    public abstract void Set(string key, object? value);
    /// <summary>The function stored under <paramref name="key"/>, or null; the caller releases it.</summary>
    public abstract ScriptFunction? GetFunction(string key);

    /// <summary>The value under <paramref name="key"/> converted to <typeparamref name="T"/> (delegates made from functions included).</summary>
    public virtual T? Get<T>(string key) => Get(key) is T t ? t : default;

    /// <summary>The value at a positive integer key (script arrays start at 1).</summary>
    public virtual object? Get(long index) => throw new NotSupportedException();
    public virtual void Set(long index, object? value) => throw new NotSupportedException();

    /// <summary>The border of the table's sequence part (the script '#' without metamethods).</summary>
    public virtual long Length => throw new NotSupportedException();

    /// <summary>Sets (or with null clears) the table's metatable.</summary>
    public virtual void SetMetaTable(ScriptTable? metaTable) => throw new NotSupportedException();

    /// <summary>The keys of the table (raw traversal, no metamethods), as natural host values.</summary>
    public virtual IReadOnlyList<object> Keys() => throw new NotSupportedException();

    public abstract bool IsReleased { get; }
    public abstract void Release();
    public void Dispose() { Release(); GC.SuppressFinalize(this); }
}

/// <summary>A script error, carrying the interpreter's text (including "stack traceback:" when there is one).</summary>
public sealed class ScriptException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>
    /// The script's own error object when it was not a string (a table given to <c>error</c>, say): raised again as
    /// itself when the failure travels back into the scripts through a host frame.
    /// </summary>
    internal LuaErrorValue? ErrorValue { get; init; }
}
