using SkyFerryRun.Engine;
using SkyFerryRun.Platform.Bridge;

namespace SkyFerryRun.Game.Promo;

/// <summary>
/// The game's door to the package-lister plug-in on the Java side. Binds lazily on first use, falls
/// back to safe answers when the Java side cannot be reached, and keeps its diagnostics behind a
/// switch that is off.
/// </summary>
/// <remarks>
/// On a phone the bridge's static state lives as long as the app process. Here one process can
/// hold several runtimes (tests, tools), so that state is a service of each runtime
/// (<see cref="JarLoaderState"/>) and the static calls act for <see cref="Runtime.Current"/>: the
/// runtime whose frame is running, or the one a caller named with <see cref="Use"/>. Without a
/// runtime the calls give the answers of a bridge that is not bound.
/// </remarks>
public sealed class JarLoader : Component
{
    private const string PluginClass = "com.ruxo.PackageLister.PackageLister";

    private static Runtime? current => Runtime.Current;

    private static JarLoaderState State => current is { } rt ? rt.Get<JarLoaderState>() : new JarLoaderState();

    public static bool LoggingEnabled { get => State.LoggingEnabled; set => State.LoggingEnabled = value; }
    public static bool ScriptReady => State.ScriptReady;
    public static JavaObject? ActivityContext => State.ActivityContext;
    public static JavaClass? JavaClass => State.JavaClass;

    /// <summary>Makes the following static calls on this thread (outside a frame) act for the given runtime.</summary>
    public static void Use(Runtime runtime) => runtime.MakeCurrent();

    public override void Awake()
    {
        var s = Runtime.Get<JarLoaderState>();
        if (s.ScriptReady)
        {
            Destroy(GameObject);
            if (s.LoggingEnabled) Runtime.Log.Info("Destroyed duplicate JarLoader!");
        }
        else
        {
            s.ScriptReady = true;
        }
    }

    private static void DebugLog(string message)
    {
        if (State.LoggingEnabled) current?.Log.Info(message);
    }

    private static void GetInstance()
    {
        DebugLog("Running GetInstance..");
        var s = State;
        var rt = current;
        if (!s.ScriptReady && rt is not null)
        {
            var carrier = rt.CreateObject("JarLoaderObj");
            carrier.AddComponent<JarLoader>();
            s.ScriptReady = true;
            DebugLog("JarLoader was created");
        }
        if (s.ActivityContext is null || s.JavaClass is null)
        {
            var vm = rt?.Find<JavaVm>();
            if (vm is null || vm.AttachCurrentThread() < 0)
            {
                DebugLog("Failed to attach current thread to Java (Dalvik) VM");
                return;
            }
            s.ActivityContext = vm.GetStaticObjectField(JavaVm.PlayerClass, JavaVm.CurrentActivityField);
            s.JavaClass = vm.FindClass(PluginClass);
        }
    }

    private static JavaVm Vm => current?.Find<JavaVm>() ?? throw new JavaException("java.lang.IllegalStateException: no Java VM");

    /// <summary>Comma-separated installed package names matching the search text, "" when the bridge is not bound.</summary>
    public static string? GetPackageList(string searchString)
    {
        GetInstance();
        DebugLog("Getting package list..");
        string? output = "";
        var s = State;
        if (s.JavaClass is not null && s.ActivityContext is not null)
        {
            DebugLog("About to get package list, here we go!");
            output = Vm.CallStatic<string?>(s.JavaClass, "GetPackageList", s.ActivityContext, searchString);
        }
        else
        {
            DebugLog("The Java class or ActivityContext wasn't ready when getting package list!");
        }
        DebugLog("Getting package list..");
        if (string.IsNullOrEmpty(output)) DebugLog("Output was null or empty!");
        else DebugLog("Output: " + output);
        return output;
    }

    /// <summary>The display density, or the screen's dots per inch rounded to the nearest integer (halves to even).</summary>
    public static int GetDensity()
    {
        GetInstance();
        DebugLog("Getting display density..");
        var s = State;
        if (s.JavaClass is not null && s.ActivityContext is not null)
            return Vm.CallStatic<int>(s.JavaClass, "GetDensity", s.ActivityContext);
        DebugLog("Failed to get display density!");
        var dpi = current?.Services.Screen.Dpi ?? 0f;
        return float.IsFinite(dpi) ? (int)MathF.Round(dpi, MidpointRounding.ToEven) : 0;
    }

    public static void DisplayToastMessage(string inString)
    {
        GetInstance();
        var s = State;
        if (s.JavaClass is not null)
        {
            Vm.CallStatic(s.JavaClass, "DisplayToast", s.ActivityContext, inString, 5);
            DebugLog("Toast has been popped!");
        }
        else
        {
            DebugLog("The Java class wasn't ready when displaying a toast!");
        }
    }

    public static void CancelToastMessage()
    {
        GetInstance();
        var s = State;
        if (s.JavaClass is not null)
        {
            Vm.CallStatic(s.JavaClass, "ForceEndToast");
            DebugLog("Toast has been cancelled!");
        }
        else
        {
            DebugLog("The Java class wasn't ready when cancelling a toast!");
        }
    }
}

/// <summary>What the bridge has bound on one runtime (the state a phone keeps for the app's whole life).</summary>
public sealed class JarLoaderState
{
    public bool LoggingEnabled;
    public bool ScriptReady;
    public JavaObject? ActivityContext;
    public JavaClass? JavaClass;
}
