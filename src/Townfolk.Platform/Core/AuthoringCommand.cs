using System.Collections.Concurrent;

namespace Townfolk.Platform.Core;

/// <summary>One command offered on a component type: a parameterless action under a label.</summary>
public abstract class AuthoringCommandInfo
{
    private protected AuthoringCommandInfo(string label) => Label = label;

    public string Label { get; }

    /// <summary>Runs the command on a component of the type it was listed for.</summary>
    public abstract void Run(Component target);

    public override string ToString() => Label;
}

/// <summary>
/// The commands a component type offers, filled by <see cref="Component.ListAuthoringCommands"/>: each one a label and
/// what it does to a component of that type. Labels are unique per type.
/// </summary>
public sealed class AuthoringCommandList
{
    private readonly List<AuthoringCommandInfo> _commands = new();
    private readonly string _typeName;

    internal AuthoringCommandList(string typeName) => _typeName = typeName;

    /// <summary>Offers <paramref name="run"/> under <paramref name="label"/> on components that are <typeparamref name="T"/>.</summary>
    public void Add<T>(string label, Action<T> run) where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        ArgumentNullException.ThrowIfNull(run);
        for (int i = 0; i < _commands.Count; i++)
            if (_commands[i].Label == label)
                throw new InvalidOperationException($"{_typeName} offers two authoring commands labelled \"{label}\".");
        _commands.Add(new Command<T>(label, run));
    }

    internal AuthoringCommandInfo[] ToArray() => _commands.ToArray();

    private sealed class Command<T> : AuthoringCommandInfo where T : Component
    {
        private readonly Action<T> _run;

        public Command(string label, Action<T> run) : base(label) => _run = run;

        public override void Run(Component target)
        {
            ArgumentNullException.ThrowIfNull(target);
            if (target is not T typed)
                throw new ArgumentException($"'{Label}' is a command of {typeof(T).Name}, not of {target.GetType().Name}.", nameof(target));
            _run(typed);
        }
    }
}

/// <summary>
/// The authoring commands of component types (a developer inspector lists them as buttons; scene recipes run them by
/// label), as each type lists them in <see cref="Component.ListAuthoringCommands"/>: a base type's first, each in the
/// order it adds them. A type is asked once; this is for tools and scene building, never for per-frame code.
/// </summary>
public static class AuthoringCommands
{
    private static readonly ConcurrentDictionary<Type, AuthoringCommandInfo[]> s_byType = new();

    /// <summary>The commands offered on components of <paramref name="component"/>'s type, in order.</summary>
    public static IReadOnlyList<AuthoringCommandInfo> For(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var type = component.GetType();
        if (s_byType.TryGetValue(type, out var known)) return known;
        var list = new AuthoringCommandList(type.Name);
        component.ListAuthoringCommands(list);
        return s_byType.GetOrAdd(type, list.ToArray());
    }

    /// <summary>The command with this label on the component's type, or null.</summary>
    public static AuthoringCommandInfo? Find(Component component, string label)
    {
        var commands = For(component);
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Label == label) return commands[i];
        return null;
    }

    /// <summary>Runs the command with this label on the component; throws when its type offers none by that label.</summary>
    public static void Run(Component component, string label)
    {
        ArgumentNullException.ThrowIfNull(component);
        var command = Find(component, label)
            ?? throw new ArgumentException($"{component.GetType().Name} offers no authoring command \"{label}\".", nameof(label));
        command.Run(component);
    }
}
