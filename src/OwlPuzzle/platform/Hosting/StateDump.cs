/*
 * Writes the state of an engine as indented JSON text. Write puts out the general values, then
 * every live object, then the preferences, log and links. WriteObject goes down the object tree
 * and, for each component, reads the fields listed by FieldsOf; IsDumpable picks those whose
 * declared type can be shown, and WriteValue turns each value into JSON. References to objects and
 * components are written as paths and not followed, so objects that refer to each other cannot
 * cause endless recursion. Numbers JSON cannot express become null.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace OwlPuzzle.Platform.Hosting;

/// <summary>The state dump of a run: one JSON object with the frame, time, scene, screen, camera, every
/// scene object with its components' fields, the preferences, the log and the opened links.</summary>
public static class StateDump
{
    /// <summary>
    /// Keyed by the concrete component type and kept for the life of the process, which works
    /// because a type's fields do not change. The arrays are shared between callers, so they must
    /// not be modified.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static string Write(Engine engine, long frame)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it has its own block: it must be disposed, and so
        // flushed, before the stream is read below. The relaxed encoder leaves letters such as é
        // and signs such as < unescaped.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            // What the run logged; measuring the objects below writes nothing into it.
            int logLines = engine.Log.Lines.Count;
            w.WriteStartObject();
            w.WriteNumber("frame", frame);
            // Six decimals hide the tiny errors of summed frame times: 1.6666666667 is written as
            // 1.666667.
            w.WriteNumber("time", Math.Round(engine.Time.TimeSinceStartPrecise, 6));
            w.WriteString("scene", engine.SceneName);
            w.WriteBoolean("quit", engine.App.QuitRequested);
            w.WriteStartObject("screen");
            w.WriteNumber("width", engine.Screen.Width);
            w.WriteNumber("height", engine.Screen.Height);
            w.WriteEndObject();
            Camera? cam = engine.MainCamera;
            if (cam != null)
            {
                w.WriteStartObject("camera");
                w.WritePropertyName("position");
                WriteVector(w, cam.GameObject.Position);
                w.WritePropertyName("orthographicSize");
                WriteFloat(w, cam.OrthographicSize);
                w.WritePropertyName("aspect");
                WriteFloat(w, MathF.Round(cam.Aspect, 4));
                w.WriteEndObject();
            }
            else
            {
                // The key is written even without a camera, so a reader of the dump can rely on
                // its presence.
                w.WriteNull("camera");
            }
            w.WriteStartArray("objects");
            foreach (GameObject root in engine.Roots)
            {
                WriteObject(w, root);
            }
            w.WriteEndArray();
            // Ints, floats and strings get an object each, so a key stored under two kinds does
            // not produce the same JSON property twice.
            w.WriteStartObject("prefs");
            w.WriteStartObject("ints");
            foreach ((string k, int v) in engine.Prefs.Ints)
            {
                w.WriteNumber(k, v);
            }
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach ((string k, float v) in engine.Prefs.Floats)
            {
                w.WritePropertyName(k);
                WriteFloat(w, v);
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach ((string k, string v) in engine.Prefs.Strings)
            {
                w.WriteString(k, v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteStartArray("log");
            // Stops at the count taken at the start, so a line logged while the dump is being
            // written is left out.
            for (int i = 0; i < logLines; i++)
            {
                w.WriteStringValue(engine.Log.Lines[i]);
            }
            w.WriteEndArray();
            w.WriteStartArray("openedLinks");
            foreach (string link in engine.App.OpenedLinks)
            {
                w.WriteStringValue(link);
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    /// <summary>
    /// Writes the object and then its descendants, depth first, into the same flat array. A child
    /// is not nested: root A with child B gives the entries A, B, and the hierarchy shows only in
    /// the paths. A destroyed object is skipped together with everything below it.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter w, GameObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        w.WriteStartObject();
        w.WriteString("path", o.Path);
        w.WriteString("name", o.Name);
        w.WriteString("tag", o.Tag);
        w.WriteString("layer", o.LayerName);
        w.WriteBoolean("activeSelf", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        w.WriteBoolean("persistent", IsPersistent(o));
        w.WritePropertyName("position");
        WriteVector(w, o.Position);
        w.WritePropertyName("localPosition");
        WriteVector(w, o.LocalPosition);
        w.WritePropertyName("localScale");
        WriteVector(w, o.LocalScale);
        // The property is missing altogether for an object that has no screen rectangle, unlike
        // the camera, which becomes null.
        if (ScreenRects.Of(o.Engine).TryGet(o, out Vector4 rect))
        {
            w.WritePropertyName("screenRect");
            WriteFloats(w, [Round(rect.X), Round(rect.Y), Round(rect.Z), Round(rect.W)]);
        }
        w.WriteStartArray("components");
        foreach (Component c in o.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }
            w.WriteStartObject();
            w.WriteString("type", c.GetType().Name);
            w.WriteStartObject("fields");
            foreach (FieldInfo f in FieldsOf(c.GetType()))
            {
                // Reads the field itself, so no property getter runs and dumping does not trigger
                // game code through one.
                object? value = f.GetValue(c);
                // Decided by the declared type, so a field that holds null still appears, as null,
                // and components of one type list the same fields.
                if (!IsDumpable(value, f.FieldType))
                {
                    continue;
                }
                w.WritePropertyName(FieldName(f));
                WriteValue(w, value);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
        foreach (GameObject child in o.Children)
        {
            WriteObject(w, child);
        }
    }

    /// <summary>
    /// True when the object or any of its ancestors is marked, as a child of a persistent object
    /// counts as persistent too.
    /// </summary>
    private static bool IsPersistent(GameObject o)
    {
        for (GameObject? p = o; p != null; p = p.Parent)
        {
            if (p.Persistent)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The instance fields a component class declares (its own and those of its game base classes),
    /// public and private, in declaration order.</summary>
    internal static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, t =>
    {
        var chain = new List<Type>();
        // Stops short of Component, so the engine's own bookkeeping fields stay out of the dump.
        // Inserting at the front puts base classes first: for B derived from A, the chain is A, B.
        for (Type? x = t; x != null && x != typeof(Component); x = x.BaseType)
        {
            chain.Insert(0, x);
        }
        var fields = new List<FieldInfo>();
        foreach (Type x in chain)
        {
            // Asked class by class with DeclaredOnly, because a query on the derived type alone
            // would miss the private fields of its base classes. It also keeps an inherited field
            // from being listed twice.
            foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                fields.Add(f);
            }
        }
        // Inherited fields come first, then the type's own. Reflection promises no order, so the
        // metadata token supplies the declaration order; among several base classes the token
        // alone decides, not the depth.
        return fields.OrderBy(f => f.DeclaringType == t ? 1 : 0).ThenBy(f => f.MetadataToken).ToArray();
    });

    private static string FieldName(FieldInfo f)
    {
        // An auto-property's backing field is named <Name>k__BackingField.
        string n = f.Name;
        // For "<Score>k__BackingField" the closing bracket is at index 6, and the range 1..6 gives
        // "Score". A name with nothing between the brackets is kept whole.
        if (n.StartsWith('<'))
        {
            int end = n.IndexOf('>');
            return end > 1 ? n[1..end] : n;
        }
        return n;
    }

    /// <summary>
    /// These types need a matching case in WriteValue: one added here alone would be written as
    /// null. Every component class counts as plain because only the path of its object is written.
    /// </summary>
    private static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4)
        || t == typeof(Quaternion) || t == typeof(Color) || t == typeof(GameObject) || t == typeof(Template) || typeof(Component).IsAssignableFrom(t);

    private static bool IsDumpable(object? value, Type declared)
    {
        Type t = Nullable.GetUnderlyingType(declared) ?? declared;
        if (IsPlain(t))
        {
            // Native pointers count as primitive types, so they have to be excluded separately.
            return t != typeof(IntPtr) && t != typeof(UIntPtr);
        }
        // Arrays and List are judged by their element type, to any depth: List<int[]> leads to
        // int[] and then int, which passes. Other collections, such as a dictionary, or a field
        // declared as an interface, are left out.
        Type? element = t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
        return element != null && IsDumpable(null, element);
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null:
                w.WriteNullValue();
                break;
            case bool b:
                w.WriteBooleanValue(b);
                break;
            // Must stay ahead of the IEnumerable case: a string is also a sequence of characters
            // and would otherwise be written as an array.
            case string s:
                w.WriteStringValue(s);
                break;
            case float f:
                WriteFloat(w, f);
                break;
            case double d:
                if (double.IsFinite(d))
                {
                    w.WriteNumberValue(d);
                }
                else
                {
                    w.WriteNullValue();
                }
                break;
            // Written by name, so renumbering an enum does not alter the dump; a value without a
            // name comes out as its number in text.
            case Enum e:
                w.WriteStringValue(e.ToString());
                break;
            case int or long or short or byte or uint or ulong or ushort or sbyte:
                // A decimal holds the full range of long and ulong exactly, so one call serves all
                // eight integer types without rounding.
                w.WriteNumberValue(Convert.ToDecimal(v, CultureInfo.InvariantCulture));
                break;
            case char ch:
                w.WriteStringValue(ch.ToString());
                break;
            case Vector2 v2:
                WriteFloats(w, [v2.X, v2.Y]);
                break;
            case Vector3 v3:
                WriteVector(w, v3);
                break;
            case Vector4 v4:
                WriteFloats(w, [v4.X, v4.Y, v4.Z, v4.W]);
                break;
            case Quaternion q:
                WriteFloats(w, [q.X, q.Y, q.Z, q.W]);
                break;
            case Color c:
                WriteFloats(w, [c.R, c.G, c.B, c.A]);
                break;
            case GameObject o:
                if (o.IsDestroyed)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteStringValue(o.Path);
                }
                break;
            // Shows the path of the object that carries the component, not which of its components
            // is meant. A component also counts as gone when its object is destroyed.
            case Component comp:
                if (comp.IsDestroyed || comp.GameObject.IsDestroyed)
                {
                    w.WriteNullValue();
                }
                else
                {
                    w.WriteStringValue(comp.GameObject.Path);
                }
                break;
            case Template t:
                w.WriteStringValue(t.Path);
                break;
            // Elements go through WriteValue again, so nested lists become nested arrays, and a
            // null or destroyed element keeps its place as null.
            case IEnumerable list:
                w.WriteStartArray();
                foreach (object? item in list)
                {
                    WriteValue(w, item);
                }
                w.WriteEndArray();
                break;
            default:
                w.WriteNullValue();
                break;
        }
    }

    private static void WriteVector(Utf8JsonWriter w, Vector3 v) => WriteFloats(w, [v.X, v.Y, v.Z]);

    /// <summary>Numbers as one JSON array (vectors, quaternions and colours).</summary>
    private static void WriteFloats(Utf8JsonWriter w, ReadOnlySpan<float> values)
    {
        // A non-finite number takes up its slot as null, so the array keeps its length: 1, NaN, 3
        // is written as [1, null, 3].
        w.WriteStartArray();
        foreach (float f in values)
        {
            WriteFloat(w, f);
        }
        w.WriteEndArray();
    }

    /// <summary>Window pixels to a hundredth: finer than any drawing, and free of float noise.</summary>
    private static float Round(float f) => MathF.Round(f, 2);

    /// <summary>
    /// JSON has no NaN or infinity and the writer throws on them, so they become null and one bad
    /// value does not cost the whole dump.
    /// </summary>
    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f))
        {
            w.WriteNumberValue(f);
        }
        else
        {
            w.WriteNullValue();
        }
    }
}
