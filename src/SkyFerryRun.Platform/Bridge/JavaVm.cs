namespace SkyFerryRun.Platform.Bridge;

/// <summary>An error raised on the Java side (missing class, missing method, a plug-in failure).</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>A handle to a Java object held by native code.</summary>
public sealed class JavaObject(string className, object? target)
{
    public string ClassName { get; } = className;
    /// <summary>The desktop object standing in for the Java one.</summary>
    public object? Target { get; } = target;
    public override string ToString() => $"JavaObject({ClassName})";
}

/// <summary>A handle to a bound Java class.</summary>
public sealed class JavaClass
{
    internal JavaClass(string name, IJavaPlugin plugin)
    {
        Name = name;
        Plugin = plugin;
    }

    public string Name { get; }
    internal IJavaPlugin Plugin { get; }
    public override string ToString() => $"JavaClass({Name})";
}

/// <summary>A class living on the Java side: static methods called by name with mixed arguments.</summary>
public interface IJavaPlugin
{
    /// <summary>Calls a static method; throws <see cref="JavaException"/> for an unknown method or bad arguments.</summary>
    object? CallStatic(string method, object?[] args);
}

/// <summary>
/// The desktop stand-in for the phone's Java virtual machine as the engine exposes it: thread attach,
/// class lookup through a plug-in registry, static calls by name and one static field, the player
/// class's current activity. Attaching can be made to fail to behave like a device where it does.
/// </summary>
public sealed class JavaVm
{
    /// <summary>Class whose static field holds the current activity.</summary>
    public const string PlayerClass = "com.skyferryrun.engine.Player";
    public const string CurrentActivityField = "currentActivity";

    private readonly object gate = new();
    private readonly Dictionary<string, IJavaPlugin> classes = new(StringComparer.Ordinal);

    public JavaVm(object activityTarget) => CurrentActivity = new JavaObject("android.app.Activity", activityTarget);

    /// <summary>When set, every thread attach reports failure (a negative result).</summary>
    public bool AttachFails { get; set; }

    public JavaObject CurrentActivity { get; }

    public int AttachCount { get; private set; }
    public int CallCount { get; private set; }
    /// <summary>Every static call made, as "Class.Method".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Makes a class resolvable by name (the plug-in registry).</summary>
    public JavaVm Register(string className, IJavaPlugin plugin)
    {
        lock (gate) classes[className] = plugin;
        return this;
    }

    /// <summary>Attaches the calling thread: 0 on success, a negative value on failure.</summary>
    public int AttachCurrentThread()
    {
        AttachCount++;
        return AttachFails ? -1 : 0;
    }

    public JavaObject GetStaticObjectField(string className, string field)
    {
        if (className == PlayerClass && field == CurrentActivityField) return CurrentActivity;
        throw new JavaException($"java.lang.NoSuchFieldError: {className}.{field}");
    }

    public JavaClass FindClass(string className)
    {
        lock (gate)
            return classes.TryGetValue(className, out var p)
                ? new JavaClass(className, p)
                : throw new JavaException($"java.lang.ClassNotFoundException: {className}");
    }

    public object? CallStatic(JavaClass cls, string method, params object?[] args)
    {
        CallCount++;
        Calls.Add(cls.Name + "." + method);
        return cls.Plugin.CallStatic(method, args);
    }

    public T CallStatic<T>(JavaClass cls, string method, params object?[] args)
    {
        var r = CallStatic(cls, method, args);
        if (r is null && default(T) is null) return default!;
        return r is T t ? t : throw new JavaException($"java.lang.ClassCastException: {method} returned {r?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }
}
