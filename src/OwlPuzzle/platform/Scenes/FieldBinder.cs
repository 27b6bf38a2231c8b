/*
 * Turns JSON values from scene and template files into typed .NET values and stores them in
 * component members by reflection. SceneBuilder takes a member and its type from FindMember,
 * passes the file value and that type to Convert, and hands the result to Set. Convert peels off a
 * nullable wrapper, then asks the exact-type table, the kinds and the registered converters in
 * that order, and ListOf calls it again for each item. A bad value ends as a FormatException that
 * holds only the fault, so the caller must add the file and place. The registered converters are
 * the only state that changes, and a lock guards them.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using OwlPuzzle.Platform.Audio;
using OwlPuzzle.Platform.Widgets;

namespace OwlPuzzle.Platform.Scenes;

/// <summary>Resolves object paths for references, relative to the file being built.</summary>
public interface IReferenceResolver
{
    /// <summary>The object at that path, or null.</summary>
    GameObject? Resolve(string path);

    /// <summary>
    /// TemplateAt goes through this to the engine's content, because a template path names a
    /// content file and not an object that Resolve could find.
    /// </summary>
    Engine Engine { get; }
}

/// <summary>Sets component fields from file values by name, converting by the member's type.</summary>
public static class FieldBinder
{
    /// <summary>Turns a file value into a value of the field's type; throws <see cref="FormatException"/> with the fault.</summary>
    public delegate object? Converter(JsonElement value, Type type, IReferenceResolver resolver);

    /// <summary>The converters by field type: every type a scene file can set by name (see docs/content.md).</summary>
    private static readonly Dictionary<Type, Converter> ByType = new()
    {
        [typeof(float)] = static (v, _, _) => (float)Number(v),
        [typeof(double)] = static (v, _, _) => Number(v),
        [typeof(int)] = static (v, _, _) => WholeNumber(v),
        [typeof(bool)] = static (v, _, _) => Bool(v),
        [typeof(string)] = static (v, _, _) => Text(v),
        [typeof(Vector2)] = static (v, _, _) => Vector2Of(v),
        [typeof(Vector3)] = static (v, _, _) => Vector3Of(v),
        [typeof(Vector4)] = static (v, _, _) => Vector4Of(v),
        [typeof(Quaternion)] = static (v, _, _) => Rotation(v),
        [typeof(Color)] = static (v, _, _) => ColorOf(v),
        [typeof(GameObject)] = static (v, _, r) => ObjectAt(v, r),
        [typeof(Template)] = static (v, _, r) => TemplateAt(v, r),
        [typeof(SoundClip)] = AudioSystem.ClipFromFile,
        [typeof(CallbackList)] = CallbackList.FromFile,
        [typeof(GuiSkin)] = GuiSkin.FromFile,
    };

    /// <summary>Kinds of type without a converter of their own, tried in this order.</summary>
    private static readonly (Func<Type, bool> Matches, Converter Convert)[] ByKind =
    [
        (static t => t.IsEnum, EnumOf),
        (static t => typeof(Component).IsAssignableFrom(t), ComponentAt),
        (static t => ElementType(t) != null, ListOf),
    ];

    /// <summary>Converters added at run time for types of other assemblies; asked last.</summary>
    private static readonly Dictionary<Type, Converter> Registered = new();
    /// <summary>
    /// Guards Registered, which may be written while another thread converts. ByType and ByKind are
    /// only read once initialized, so they need no lock.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>Adds a converter for a type none of the built-in ones handles.</summary>
    public static void RegisterConverter(Type type, Converter converter)
    {
        // A second registration for the same type replaces the first. Convert asks this table
        // last, so an entry for an enum, a component class, a list or a type in ByType is never
        // reached.
        lock (Gate)
        {
            Registered[type] = converter;
        }
    }

    /// <summary>The settable public member of that name: a public instance field or a public property with a setter.</summary>
    public static MemberInfo? FindMember(Type type, string name, out Type memberType, out string? fault)
    {
        fault = null;
        // Stays void whenever null is returned, so memberType means something only together with a
        // non-null result.
        memberType = typeof(void);
        // Non-public fields are searched too, only so that naming one gives a fault of its own
        // instead of the general "has no public field". Reflection does not return private fields
        // declared in a base class, so those end in the general fault.
        FieldInfo? f = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (f != null)
        {
            if (!f.IsPublic)
            {
                fault = $"field \"{name}\" of {type.Name} is private and keeps its default";
                return null;
            }
            memberType = f.FieldType;
            return f;
        }
        // Reached only when no field has the name. A property that is read-only or has a
        // non-public setter falls through to the fault below.
        PropertyInfo? p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        if (p != null && p.SetMethod is { IsPublic: true })
        {
            memberType = p.PropertyType;
            return p;
        }
        fault = $"{type.Name} has no public field \"{name}\"";
        return null;
    }

    /// <summary>Whether a value of this type can be checked without the engine (numbers, texts, vectors,
    /// colours and lists of them); references, templates and custom types are checked when built.</summary>
    internal static bool IsPlainType(Type t)
    {
        // A nullable type is as plain as the type it wraps, so float? is judged as float.
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3)
            || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color))
        {
            return true;
        }
        // Lists are judged by their innermost element: List<float[]> leads to float[], then float,
        // and is plain, while List<GameObject> ends at a type with no element and is not.
        Type? e = ElementType(t);
        return e != null && IsPlainType(e);
    }

    /// <summary>
    /// The element type of an array or of exactly List&lt;T&gt;, otherwise null. Classes derived
    /// from List&lt;T&gt; and interfaces such as IList&lt;T&gt; give null, so ListOf never receives
    /// them.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray)
        {
            return t.GetElementType();
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return t.GetGenericArguments()[0];
        }
        return null;
    }

    /// <summary>
    /// Stores a value that Convert has already made for this member's type; nothing is converted
    /// here. A property runs its setter, so its rules still apply: 1.5 given to
    /// FilledSprite.fillAmount is kept as 1.
    /// </summary>
    public static void Set(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else if (member is PropertyInfo p)
        {
            p.SetValue(target, value);
        }
    }

    /// <summary>Converts a file value to <paramref name="type"/>; throws <see cref="FormatException"/> with the fault.</summary>
    public static object? Convert(JsonElement v, Type type, IReferenceResolver resolver)
    {
        // JSON null is settled here for nullable value types. For other types it reaches the
        // converter, which decides: references accept it as null, while numbers and texts refuse
        // it.
        Type? nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
        {
            return v.ValueKind == JsonValueKind.Null ? null : Convert(v, nullable, resolver);
        }
        if (ByType.TryGetValue(type, out Converter? exact))
        {
            return exact(v, type, resolver);
        }
        // The first match wins, and its converter's result or fault is final; later kinds and
        // registered converters are not tried after it.
        foreach ((Func<Type, bool> matches, Converter convert) in ByKind)
        {
            if (matches(type))
            {
                return convert(v, type, resolver);
            }
        }
        // The lock covers only the lookup. The converter runs after it is released, so a slow one
        // does not hold up other threads.
        Converter? registered;
        lock (Gate)
        {
            Registered.TryGetValue(type, out registered);
        }
        if (registered != null)
        {
            return registered(v, type, resolver);
        }
        throw new FormatException($"fields of type {type.Name} cannot be set from a file");
    }

    /// <summary>
    /// Accepts any spelling of a whole number that fits an int, so 3, 3.0 and 1e3 pass and 3.5 does
    /// not. 2147483648 equals its own floor and is stopped only by the range test, without which
    /// the cast would have no dependable result.
    /// </summary>
    private static int WholeNumber(JsonElement v)
    {
        double d = Number(v);
        if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue)
        {
            throw new FormatException($"{v.GetRawText()} is not a whole number");
        }
        return (int)d;
    }

    private static bool Bool(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"expected true or false, found {v.GetRawText()}"),
    };

    /// <summary>
    /// Null is refused here, unlike in PathOf, so a file cannot set a string member to null.
    /// </summary>
    private static string Text(JsonElement v) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"expected a text, found {v.GetRawText()}");

    private static Vector2 Vector2Of(JsonElement v)
    {
        float[] a = Floats(v, 2, 2);
        return new Vector2(a[0], a[1]);
    }

    /// <summary>
    /// Two numbers are enough for a point in the plane: [10, 20] gives (10, 20, 0).
    /// </summary>
    private static Vector3 Vector3Of(JsonElement v)
    {
        float[] a = Floats(v, 2, 3);
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : 0);
    }

    private static Vector4 Vector4Of(JsonElement v)
    {
        float[] a = Floats(v, 4, 4);
        return new Vector4(a[0], a[1], a[2], a[3]);
    }

    /// <summary>
    /// Names match case-sensitively, and a JSON number is refused even when it equals a member's
    /// value. The fault lists the names the type has.
    /// </summary>
    private static object EnumOf(JsonElement v, Type type, IReferenceResolver _)
    {
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), false, out object? e))
        {
            return e;
        }
        throw new FormatException($"expected one of {string.Join(", ", Enum.GetNames(type))}, found {v.GetRawText()}");
    }

    /// <summary>The path of a reference; null for a null value.</summary>
    private static string? PathOf(JsonElement v, string what)
    {
        // An explicit null clears the reference and is no fault, whereas a path that leads nowhere
        // is turned into one by the callers.
        if (v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"expected {what}, found {v.GetRawText()}");
    }

    private static GameObject? ObjectAt(JsonElement v, IReferenceResolver resolver)
    {
        string? path = PathOf(v, "an object path");
        if (path == null)
        {
            return null;
        }
        return resolver.Resolve(path) ?? throw new FormatException($"no object at path \"{path}\"");
    }

    private static Component? ComponentAt(JsonElement v, Type type, IReferenceResolver resolver)
    {
        string? path = PathOf(v, "an object path");
        if (path == null)
        {
            return null;
        }
        // A missing object and an object without the component give different faults, so the
        // file's author can tell a wrong path from a wrong target.
        GameObject o = resolver.Resolve(path) ?? throw new FormatException($"no object at path \"{path}\"");
        return o.GetComponent(type) ?? throw new FormatException($"the object at \"{path}\" has no {type.Name}");
    }

    private static Template? TemplateAt(JsonElement v, IReferenceResolver resolver)
    {
        string? path = PathOf(v, "a template path");
        if (path == null)
        {
            return null;
        }
        // The loader's null becomes a FormatException here, so a missing template is reported at
        // the field that names it.
        return resolver.Engine.Content.LoadReferencedTemplate(path) ?? throw new FormatException($"no template \"{path}\"");
    }

    private static IList ListOf(JsonElement v, Type type, IReferenceResolver resolver)
    {
        // Never null here, because ByKind picks ListOf only for types where ElementType finds an
        // element.
        Type element = ElementType(type)!;
        if (v.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"expected a list, found {v.GetRawText()}");
        }
        // An array cannot grow, so it is made at its final length and filled by index; a List<T>
        // starts empty and grows.
        IList list = type.IsArray ? Array.CreateInstance(element, v.GetArrayLength()) : (IList)Activator.CreateInstance(type)!;
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            object? converted;
            try
            {
                converted = Convert(item, element, resolver);
            }
            catch (FormatException fe)
            {
                // Each level of nesting puts its index in front. For a float[][] given [[1],
                // ["x"]] the fault begins "item 1: item 0: expected a number".
                throw new FormatException($"item {i}: {fe.Message}");
            }
            // An array seen as IList throws on Add because its size is fixed, hence the two ways
            // to store an item.
            if (type.IsArray)
            {
                list[i] = converted;
            }
            else
            {
                list.Add(converted);
            }
            i++;
        }
        return list;
    }

    /// <summary>
    /// A quoted number such as "5" is refused, not parsed.
    /// </summary>
    private static double Number(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw new FormatException($"expected a number, found {v.GetRawText()}");

    /// <summary>
    /// Both limits are inclusive, and the result is as long as the file's array, so callers that
    /// allow a range check Length before reading the last item. The kind is tested first because
    /// GetArrayLength throws InvalidOperationException on anything but an array.
    /// </summary>
    internal static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            throw new FormatException(min == max
                ? $"expected an array of {min} numbers, found {v.GetRawText()}"
                : $"expected an array of {min} to {max} numbers, found {v.GetRawText()}");
        }
        float[] a = new float[v.GetArrayLength()];
        int i = 0;
        foreach (JsonElement n in v.EnumerateArray())
        {
            a[i++] = (float)Number(n);
        }
        return a;
    }

    /// <summary>A rotation: a number is degrees about z, three numbers are Euler degrees, four a quaternion.</summary>
    internal static Quaternion Rotation(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            return VectorMath.RotationZ((float)v.GetDouble());
        }
        float[] a = Floats(v, 3, 4);
        // Normalizing lets a file give a quaternion of any nonzero length: [0, 0, 2, 2] becomes
        // about (0, 0, 0.707, 0.707).
        return a.Length == 3 ? VectorMath.FromEuler(new Vector3(a[0], a[1], a[2])) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
    }

    /// <summary>A colour: "#rrggbb", "#rrggbbaa" or [r, g, b] / [r, g, b, a] from 0 to 1.</summary>
    internal static Color ColorOf(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(v.GetString()!, out Color c) ? c : throw new FormatException($"\"{v.GetString()}\" is not a colour like \"#ffcc00\"");
        }
        float[] a = Floats(v, 3, 4);
        // Without a fourth number the colour is opaque, so [1, 0.5, 0] gets alpha 1.
        return new Color(a[0], a[1], a[2], a.Length > 3 ? a[3] : 1f);
    }
}
