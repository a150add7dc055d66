using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Talvane.Engine;
using Talvane.Engine.Tween;
using Talvane.Host.Core.Scripting;

namespace Talvane.Host.Core;

/// <summary>Enum and bit-array conversions.</summary>
public static class TypeUtility
{
    /// <summary>The value <paramref name="n"/> of <typeparamref name="T"/> when defined, else <paramref name="d"/>.</summary>
    public static T GetEnumFromInt<T>(int n, T d) where T : struct, Enum
    {
        var value = (T)Enum.ToObject(typeof(T), n);
        return Enum.IsDefined(value) ? value : d;
    }

    /// <summary>Bit k of element i at position 32·i + k.</summary>
    public static BitArray? ConvertIntArrayToBitArray(int[]? array) => array == null ? null : new BitArray(array);

    public static int[]? ConvertBitArrayToIntArray(BitArray? array)
    {
        if (array == null) return null;
        var ints = new int[(array.Length + 31) / 32];
        array.CopyTo(ints, 0);
        return ints;
    }
}

/// <summary>What a material is kept from: saving with the scene, and the sweep of unreferenced assets.</summary>
[Flags]
public enum MaterialKeep { None = 0, NotSaved = 1, NotSwept = 2, Both = NotSaved | NotSwept }

public static class ShaderExtension
{
    private static readonly ConditionalWeakTable<Material, object> s_keep = new();

    /// <summary>A new material of <paramref name="shader"/> with the given keep flags, or null when the shader cannot run here.</summary>
    public static Material? CreateMaterial(this Shader? shader, MaterialKeep hideFlags)
    {
        if (!IsSupported(shader))
        {
            Log.Info("当前平台不支持改shader");
            return null;
        }
        var material = new Material(shader!);
        s_keep.AddOrUpdate(material, hideFlags);
        return material;
    }

    /// <summary>The keep flags given when the material was made here (None for any other material).</summary>
    public static MaterialKeep KeepFlagsOf(Material material) =>
        s_keep.TryGetValue(material, out var v) ? (MaterialKeep)v : MaterialKeep.None;

    /// <summary>The desktop renderer runs a shader that carries both of its programs.</summary>
    public static bool IsSupported(Shader? shader) =>
        shader != null && !string.IsNullOrWhiteSpace(shader.VertexSource) && !string.IsNullOrWhiteSpace(shader.FragmentSource);
}

/// <summary>Small helpers over tweens, routines, materials, bytes, files and generic collections.</summary>
public static class GenericExtensions
{
    /// <summary>Tweens a float and hands every step's value to the script function; a script error ends the tween.</summary>
    public static FloatTween To(float start, float to, float duration, ScriptFunction setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        return Tweens.To(start, to, duration, v => setter.Call(v));
    }

    public static void StopCoroutineEx(this Component component, Routine? handle)
    {
        if (handle != null) component.StopRoutine(handle);
    }

    public static Material? CreateMaterial(this Shader? shader) => shader.CreateMaterial(MaterialKeep.Both);

    /// <summary>Each byte as two upper-case hex digits and a space, trimmed ("0A FF").</summary>
    public static string ToHexStrFromByte(byte[] byteDatas)
    {
        var sb = new System.Text.StringBuilder(byteDatas.Length * 3);
        foreach (var b in byteDatas) sb.Append(b.ToString("X2", CultureInfo.InvariantCulture)).Append(' ');
        return sb.ToString().Trim();
    }

    /// <summary><paramref name="filePath"/> when free, else the first free dir/name_0.ext, dir/name_1.ext, …</summary>
    public static string genNewFilePath(string filePath)
    {
        if (!File.Exists(filePath)) return filePath;
        int slash = filePath.LastIndexOf('/');
        string dir = slash >= 0 ? filePath[..(slash + 1)] : string.Empty;
        string file = filePath[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        string name = dot >= 0 ? file[..dot] : file;
        string ext = dot >= 0 ? file[dot..] : string.Empty;
        for (int i = 0; ; i++)
        {
            var candidate = dir + name + "_" + i.ToString(CultureInfo.InvariantCulture) + ext;
            if (!File.Exists(candidate)) return candidate;
        }
    }

    public static bool IsCloneableType<T>(T variable) => variable is ICloneable;

    public static bool IsGenericList<T>(T variable) => variable != null && ImplementsGeneric(variable.GetType(), typeof(IList<>));

    public static bool IsGenericDictionary<T>(T variable) => variable != null && ImplementsGeneric(variable.GetType(), typeof(IDictionary<,>));

    public static bool DerivesFromEngineObject<T>(T variable) => CommonUtil.IsEngineObject(variable);

    internal static bool ImplementsGeneric(Type type, Type openInterface) => GenericInterface(type, openInterface) != null;

    internal static Type? GenericInterface(Type type, Type openInterface)
    {
        if (type.IsInterface && type.IsGenericType && type.GetGenericTypeDefinition() == openInterface) return type;
        return type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == openInterface);
    }

    /// <summary>Dictionaries and lists are deep-copied; anything else is returned itself.</summary>
    public static T DeepCopyCollection<T>(T variable)
    {
        if (variable == null) return default!;
        var copy = DeepCopyValue(variable);
        return copy is T t ? t : variable;
    }

    /// <summary>The element rule of the deep copies: clone, else copy lists and dictionaries, else keep.</summary>
    internal static object? DeepCopyValue(object? value)
    {
        if (value == null) return null;
        if (value is ICloneable c) return c.Clone();
        var type = value.GetType();
        if (GenericInterface(type, typeof(IDictionary<,>)) is { } dict)
            return DictionaryExtensions.DeepCopyMethodInfo.MakeGenericMethod(dict.GetGenericArguments()).Invoke(null, new[] { value });
        if (GenericInterface(type, typeof(IList<>)) is { } list)
            return ListExtensions.DeepCopyMethodInfo.MakeGenericMethod(list.GetGenericArguments()).Invoke(null, new[] { value });
        return value;
    }

    /// <summary>
    /// Replaces <paramref name="src"/> by a new <typeparamref name="T2"/> on the same object, carrying over the
    /// values of same-named public fields. Null when either type is the component base itself or the add fails.
    /// </summary>
    public static T2? ReplaceComponent<T1, T2>(this T1 src) where T1 : Component where T2 : Component
    {
        if (typeof(T1) == typeof(Component) || typeof(T2) == typeof(Component)) return null;
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var f in SerialisableFields(src.GetType())) values.TryAdd(f.Name, f.GetValue(src));
        var owner = src.Owner;
        owner.Runtime.DestroyImmediate(src);
        T2 added;
        try { added = (T2)owner.Add(typeof(T2)); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or MissingMethodException or TargetInvocationException)
        {
            Log.Exception(e);
            return null;
        }
        foreach (var f in SerialisableFields(typeof(T2)))
            if (values.TryGetValue(f.Name, out var v) && (v == null ? !f.FieldType.IsValueType : f.FieldType.IsInstanceOfType(v)))
                f.SetValue(added, v);
        return added;
    }

    // Public instance fields that a template would store, from the type up to (not including) the component base.
    private static IEnumerable<FieldInfo> SerialisableFields(Type type)
    {
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false)) yield return f;
    }
}

public static class ListExtensions
{
    public static readonly MethodInfo DeepCopyMethodInfo =
        typeof(ListExtensions).GetMethod(nameof(DeepCopy), BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>A new list, each element copied by the deep-copy rule; null elements stay null; order kept.</summary>
    public static List<T> DeepCopy<T>(this IList<T> variable)
    {
        var copy = new List<T>(variable.Count);
        foreach (var e in variable) copy.Add(CopyElement(e));
        return copy;
    }

    internal static T CopyElement<T>(T e)
    {
        if (e == null) return e;
        return GenericExtensions.DeepCopyValue(e) is T t ? t : e;
    }

    public static bool IsValidIndex<T>(this IList<T>? variable, int index) => variable != null && index >= 0 && index < variable.Count;

    public static List<int> AllIndexesOf<T>(this IList<T> variable, T searchValue)
    {
        var found = new List<int>();
        for (int i = 0; i < variable.Count; i++)
            if (EqualityComparer<T>.Default.Equals(variable[i], searchValue)) found.Add(i);
        return found;
    }
}

public static class DictionaryExtensions
{
    public static readonly MethodInfo DeepCopyMethodInfo =
        typeof(DictionaryExtensions).GetMethod(nameof(DeepCopy), BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>A new dictionary; every key and value copied by the deep-copy rule.</summary>
    public static Dictionary<TKey, TValue> DeepCopy<TKey, TValue>(this IDictionary<TKey, TValue> variable) where TKey : notnull
    {
        var copy = new Dictionary<TKey, TValue>(variable.Count);
        foreach (var (k, v) in variable) copy[ListExtensions.CopyElement(k)] = ListExtensions.CopyElement(v);
        return copy;
    }
}

/// <summary>A counting display for checking number formatting. Not visible to the scripts.</summary>
public sealed class VosseltTest : Component
{
    public long curValue = 100000;
    public float limitTime = 2f;
    public long addNum = 100;
    private float _time;

    /// <summary>What the component shows: the current value with thousands separators.</summary>
    public string DisplayedText { get; private set; } = string.Empty;

    protected override void OnFirstFrame() => Show();

    protected override void OnFrame()
    {
        _time += Runtime.Clock.DeltaTime;
        if (_time > limitTime) return;
        curValue += addNum;
        Show();
    }

    private void Show() => DisplayedText = curValue.ToString("N0", CultureInfo.InvariantCulture);
}
