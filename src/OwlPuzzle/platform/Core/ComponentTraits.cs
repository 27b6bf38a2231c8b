using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace OwlPuzzle.Platform;

/// <summary>Makes a component's set-up step run before (negative) or after (positive) the others' of the
/// same frame; components without it have order 0. Within one order, set-up runs in creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SetupOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>What the engine needs to know of a component class, found once per class.</summary>
internal sealed class ComponentTraits
{
    private static readonly ConcurrentDictionary<Type, ComponentTraits> Cache = new();
    private readonly ConcurrentDictionary<string, KnownMethod> _methods = new();
    private readonly ConcurrentDictionary<string, Func<Component, IEnumerator<Wait>>?> _routines = new();
    private readonly Type _type;
    // The method asked for last: a call that arms itself again asks for the same name each time, and a
    // string compare costs less than hashing the name. Replaced whole, so a reader on another thread sees
    // a name and its method that belong together.
    private KnownMethod? _lastMethod;

    private ComponentTraits(Type type)
    {
        _type = type;
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasGui = Overrides(type, nameof(Component.OnGUI));
        SetupOrder = type.GetCustomAttribute<SetupOrderAttribute>()?.Order ?? 0;
    }

    public bool HasUpdate { get; }
    public bool HasLateUpdate { get; }
    public bool HasGui { get; }
    public int SetupOrder { get; }

    public static ComponentTraits Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTraits(t));

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    private MethodInfo? FindMethod(string name)
    {
        for (Type? t = _type; t != null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null)
            {
                return m;
            }
        }
        return null;
    }

    /// <summary>An open delegate calling the parameterless method of that name, or null when there is none.</summary>
    /// <remarks>Called by every timed call scheduled, so it allocates nothing once the method is known: the
    /// factory is a static lambda handed this class as its argument, not a closure made on each call.</remarks>
    public Action<Component>? Method(string name)
    {
        KnownMethod? last = _lastMethod;
        if (last != null && last.Name == name)
        {
            return last.Call;
        }
        KnownMethod known = _methods.GetOrAdd(name, static (n, self) => new KnownMethod(n, self.Compile(n)), this);
        _lastMethod = known;
        return known.Call;
    }

    private Action<Component>? Compile(string name)
    {
        MethodInfo? m = FindMethod(name);
        if (m == null)
        {
            return null;
        }
        ParameterExpression p = Expression.Parameter(typeof(Component), "c");
        Expression call = Expression.Call(Expression.Convert(p, m.DeclaringType!), m);
        return Expression.Lambda<Action<Component>>(call, p).Compile();
    }

    public IEnumerator<Wait> InvokeRoutine(Component c, string name)
    {
        Func<Component, IEnumerator<Wait>>? f = _routines.GetOrAdd(name, static (n, self) =>
        {
            MethodInfo? m = self.FindMethod(n);
            if (m == null || !typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType))
            {
                return null;
            }
            ParameterExpression p = Expression.Parameter(typeof(Component), "c");
            Expression call = Expression.Convert(Expression.Call(Expression.Convert(p, m.DeclaringType!), m), typeof(IEnumerator<Wait>));
            return Expression.Lambda<Func<Component, IEnumerator<Wait>>>(call, p).Compile();
        }, this);
        if (f == null)
        {
            throw new MissingMethodException(_type.Name, name);
        }
        return f(c);
    }

    private sealed class KnownMethod(string name, Action<Component>? call)
    {
        public string Name { get; } = name;
        public Action<Component>? Call { get; } = call;
    }
}
