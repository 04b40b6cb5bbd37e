using System.Collections.Concurrent;
using System.Reflection;

namespace Townfolk.Platform.Core;

/// <summary>
/// Marks a parameterless method of a component as a command the authoring tools offer on that component, under
/// <see cref="Label"/> (a developer inspector lists them as buttons; scene recipes run them by label).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class AuthoringCommandAttribute : Attribute
{
    public AuthoringCommandAttribute(string label)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        Label = label;
    }

    public string Label { get; }
}

/// <summary>One command offered on a component type.</summary>
public sealed class AuthoringCommandInfo
{
    private readonly MethodInfo _method;

    internal AuthoringCommandInfo(string label, MethodInfo method)
    {
        Label = label;
        _method = method;
    }

    public string Label { get; }
    public string MethodName => _method.Name;

    /// <summary>Runs the command on a component of the type it was found on.</summary>
    public void Run(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_method.DeclaringType!.IsInstanceOfType(target))
            throw new ArgumentException($"'{Label}' is a command of {_method.DeclaringType.Name}, not of {target.GetType().Name}.", nameof(target));
        try
        {
            _method.Invoke(target, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }

    public override string ToString() => Label;
}

/// <summary>
/// Finds the authoring commands of component types (methods marked <see cref="AuthoringCommandAttribute"/>), in
/// declaration order, and runs them by label. Reflection happens once per type; this is for tools and scene
/// building, never for per-frame code.
/// </summary>
public static class AuthoringCommands
{
    private static readonly ConcurrentDictionary<Type, AuthoringCommandInfo[]> s_byType = new();

    /// <summary>The commands offered on components of <paramref name="componentType"/>, in declaration order.</summary>
    public static IReadOnlyList<AuthoringCommandInfo> For(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        return s_byType.GetOrAdd(componentType, Discover);
    }

    public static IReadOnlyList<AuthoringCommandInfo> For(Component component) => For(component.GetType());

    /// <summary>The command with this label on the component's type, or null.</summary>
    public static AuthoringCommandInfo? Find(Type componentType, string label)
    {
        var commands = For(componentType);
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Label == label) return commands[i];
        return null;
    }

    /// <summary>Runs the command with this label on the component; throws when its type offers none by that label.</summary>
    public static void Run(Component component, string label)
    {
        ArgumentNullException.ThrowIfNull(component);
        var command = Find(component.GetType(), label)
            ?? throw new ArgumentException($"{component.GetType().Name} offers no authoring command \"{label}\".", nameof(label));
        command.Run(component);
    }

    private static AuthoringCommandInfo[] Discover(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var result = new List<AuthoringCommandInfo>();
        var labels = new HashSet<string>(StringComparer.Ordinal);
        // Base types first, then the type's own methods, each in declaration order (metadata order).
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) chain.Insert(0, t);
        foreach (var t in chain)
        {
            var methods = t.GetMethods(flags);
            Array.Sort(methods, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var m in methods)
            {
                var attr = m.GetCustomAttribute<AuthoringCommandAttribute>();
                if (attr == null) continue;
                if (m.GetParameters().Length != 0 || m.IsGenericMethodDefinition)
                    throw new InvalidOperationException($"Authoring command \"{attr.Label}\" on {t.Name}.{m.Name} must take no parameters.");
                if (!labels.Add(attr.Label))
                    throw new InvalidOperationException($"{type.Name} offers two authoring commands labelled \"{attr.Label}\".");
                result.Add(new AuthoringCommandInfo(attr.Label, m));
            }
        }
        return result.ToArray();
    }
}
