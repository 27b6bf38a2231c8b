/*
 * Builds live objects from parsed object data in two passes. Build opens a context and lets
 * BuildObject walk each item depth-first, creating objects and components and queueing every field
 * the file sets; ApplyFields then converts and stores the queue once the tree is complete. A
 * template instance comes from a nested Build with its own context, so its paths resolve inside
 * the template and its fields are set before the outer file's overrides. A per-thread set of
 * template paths stops endless nesting.
 */
using System.Reflection;

namespace OwlPuzzle.Platform.Scenes;

/// <summary>Makes scene objects from parsed scene and template data. Fields are set once the whole tree
/// exists, so references by path may point anywhere in the same file.</summary>
internal static class SceneBuilder
{
    /// <summary>
    /// The state of one Build call, which also serves as the resolver for its fields. BuildObject
    /// fills Pending and Build fills Roots, so Resolve is useful only after the first pass.
    /// </summary>
    private sealed class Context : IReferenceResolver
    {
        public required Engine Engine { get; init; }
        public required string Source { get; init; }
        public bool IsTemplate { get; init; }
        public List<GameObject> Roots { get; } = new();
        public List<(Component Target, MemberInfo Member, Type Type, FieldData Field)> Pending { get; } = new();

        /// <summary>In a scene a path starts at a root object; in a template at the template's root
        /// ("" or "." is the root itself).</summary>
        public GameObject? Resolve(string path)
        {
            string[] parts = path.Length == 0 || path == "." ? [] : path.Split('/');
            if (IsTemplate)
            {
                GameObject? o = Roots.Count > 0 ? Roots[0] : null;
                foreach (string part in parts)
                {
                    // A missing step turns the rest of the walk into null: for "a/b" without a
                    // child "a", FindChild is not called for "b".
                    o = o?.FindChild(part);
                }
                return o;
            }
            return GameObject.FindPath(Roots, path);
        }
    }

    // The templates being built on this thread, outermost first, to catch a template inside itself.
    // Per thread: engines on other threads build the same templates at the same time.
    [ThreadStatic]
    private static HashSet<string>? _building;

    /// <summary>
    /// Created on first use per thread, because an initializer on a ThreadStatic field runs on one
    /// thread only and the others would see null.
    /// </summary>
    private static HashSet<string> Building => _building ??= new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Builds the objects (not yet in the scene: the caller adds the roots and activates them).</summary>
    public static List<GameObject> Build(Engine engine, IReadOnlyList<ObjectData> items, string source, string? templatePath)
    {
        var ctx = new Context { Engine = engine, Source = source, IsTemplate = templatePath != null };
        // The check stands before the try on purpose: if it threw inside, the finally would remove
        // the entry that the outer build of the same template still needs.
        if (templatePath != null && !Building.Add(templatePath))
        {
            throw new ContentException(source, "$.template", $"template \"{templatePath}\" contains itself");
        }
        try
        {
            foreach (ObjectData item in items)
            {
                ctx.Roots.Add(BuildObject(ctx, item, null));
            }
            ApplyFields(ctx);
            return ctx.Roots;
        }
        finally
        {
            if (templatePath != null)
            {
                // Removed on failure too, so one template can be used several times side by side
                // and a failed build does not block the next on this thread.
                Building.Remove(templatePath);
            }
        }
    }

    private static GameObject BuildObject(Context ctx, ObjectData data, GameObject? parent)
    {
        Engine engine = ctx.Engine;
        GameObject o;
        bool fromTemplate = data.TemplatePath != null;
        if (fromTemplate)
        {
            Template t;
            try
            {
                // When the loader blames another file for a missing template, the fault is moved
                // to the entry that asked for it. The filter depends on the fault's opening words,
                // so rewording them in the loader switches this off; other faults keep their own
                // file.
                t = engine.Content.LoadTemplateOrThrow(data.TemplatePath!);
            }
            catch (ContentException e) when (e.File != ctx.Source && e.Fault.StartsWith("no template", StringComparison.Ordinal))
            {
                throw new ContentException(ctx.Source, data.Where + ".template", e.Fault);
            }
            // One item goes in, so one root comes back. Passing t.Path marks the template as being
            // built while its nested templates are made.
            o = Build(engine, [t.Data], t.Source, t.Path)[0];
        }
        else
        {
            // An entry without a template must have a name.
            o = engine.NewObject(data.Name!);
        }
        if (parent != null)
        {
            engine.Hierarchy.AddChild(o, parent);
        }
        // Null means the file did not give the setting, so an instance that sets only a position
        // keeps the template's tag, layer and scale.
        if (data.Name != null)
        {
            o.Name = data.Name;
        }
        if (data.Tag != null)
        {
            o.Tag = data.Tag;
        }
        if (data.Layer != null)
        {
            o.LayerName = data.Layer;
        }
        if (data.Active.HasValue)
        {
            o.SetActive(data.Active.Value);
        }
        if (data.Position.HasValue)
        {
            o.LocalPosition = data.Position.Value;
        }
        if (data.Rotation.HasValue)
        {
            o.LocalRotation = data.Rotation.Value;
        }
        if (data.Scale.HasValue)
        {
            o.LocalScale = data.Scale.Value;
        }
        foreach (ComponentData cd in data.Components)
        {
            Component? c = null;
            if (fromTemplate)
            {
                // An override goes to the first component of exactly this class; a derived class
                // does not count. If none matches, the instance gets a new component.
                foreach (Component existing in o.Components)
                {
                    if (existing.GetType() == cd.Type)
                    {
                        c = existing;
                        break;
                    }
                }
            }
            if (c == null)
            {
                c = (Component)Activator.CreateInstance(cd.Type)!;
                o.AddComponent(c);
            }
            foreach (FieldData f in cd.Fields)
            {
                // The fault is dropped, so data must arrive here only with field names FindMember
                // accepts.
                MemberInfo member = FieldBinder.FindMember(cd.Type, f.Name, out Type type, out _)!;
                ctx.Pending.Add((c, member, type, f));
            }
        }
        foreach (ObjectData child in data.Children)
        {
            // The result is not needed, since the call attaches the child to its parent. On an
            // instance these children join the template's own.
            BuildObject(ctx, child, o);
        }
        return o;
    }

    private static void ApplyFields(Context ctx)
    {
        // Runs in file order, so when a member is set twice the later value stays.
        foreach ((Component target, MemberInfo member, Type type, FieldData field) in ctx.Pending)
        {
            object? value;
            try
            {
                value = FieldBinder.Convert(field.Value, type, ctx);
            }
            catch (FormatException e)
            {
                // FormatException knows only the fault; the file and the field's place are added
                // here.
                throw new ContentException(ctx.Source, field.Where, e.Message);
            }
            FieldBinder.Set(target, member, value);
        }
    }
}
