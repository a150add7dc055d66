namespace Talvane.Engine;

/// <summary>
/// Marks a text property that can also be given its characters without a string, through the instance method
/// named here (<c>void Method(ReadOnlySpan&lt;char&gt;)</c>, public). The method must do what the property's setter
/// does with a string of the same characters. The script binding hands a script's text to such a property that way,
/// so that setting a new text (a list cell's) makes no host string.
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class SpanSetterAttribute(string methodName) : Attribute
{
    public string MethodName { get; } = methodName;
}
