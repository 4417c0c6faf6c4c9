using System.Numerics;
using SkyFerryRun.Engine;

namespace SkyFerryRun.Platform.Bridge;

/// <summary>
/// The maker's package-lister plug-in on the desktop: the installed list comes from the game's
/// settings (command line or a settings file), the density from the monitor, and toasts are drawn
/// on top of the game.
/// </summary>
public sealed class PackageLister(Func<IReadOnlyList<string>> installedApps) : IJavaPlugin
{
    public const string ClassName = "com.ruxo.PackageLister.PackageLister";

    private GameObject? toast;

    /// <summary>Seconds a toast stays when the caller passes this value as its length.</summary>
    public static float ToastSeconds(int length) => length <= 0 ? 2f : Math.Min(length, 30);

    public object? CallStatic(string method, object?[] args)
    {
        switch (method)
        {
            case "GetPackageList":
                Expect(method, args, 2);
                return GetPackageList(Arg<string>(method, args, 1));
            case "GetDensity":
                Expect(method, args, 1);
                return GetDensity(Activity(method, args));
            case "DisplayToast":
                Expect(method, args, 3);
                DisplayToast(Activity(method, args), Arg<string>(method, args, 1), Arg<int>(method, args, 2));
                return null;
            case "ForceEndToast":
                Expect(method, args, 0);
                ForceEndToast();
                return null;
            default:
                throw new JavaException($"java.lang.NoSuchMethodError: {ClassName}.{method}");
        }
    }

    /// <summary>Installed names that start with the search text (case-insensitive, as package names are lower case), each followed by ",".</summary>
    public string GetPackageList(string search)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var name in installedApps())
        {
            var n = name.Trim();
            if (n.Length == 0 || n.Contains(',')) continue;
            if (n.StartsWith(search, StringComparison.OrdinalIgnoreCase)) sb.Append(n).Append(',');
        }
        return sb.ToString();
    }

    /// <summary>The monitor's density in dots per inch, rounded to the nearest integer.</summary>
    public static int GetDensity(Runtime runtime) => (int)MathF.Round(runtime.Services.Screen.Dpi, MidpointRounding.ToEven);

    /// <summary>Shows the text near the bottom of the screen for the given number of seconds (real time).</summary>
    public void DisplayToast(Runtime runtime, string text, int length)
    {
        ForceEndToast();
        var root = new GameObject("Toast") { Layer = Layers.UI };
        root.AddComponent<Canvas>().SortOrder = 30000;
        var box = new GameObject("Toast_box", root) { Layer = Layers.UI };
        var rect = box.AddComponent<UiRect>();
        rect.SetAnchored(new Vector2(0.5f, 0.86f), Vector2.Zero, new Vector2(Math.Clamp(text.Length * 22 + 120, 360, 1500), 96), new Vector2(0.5f, 0.5f));
        var bg = box.AddComponent<UiImage>();
        bg.Color = new Color(0.08f, 0.08f, 0.1f, 0.86f);
        bg.CornerRadius = 48;
        bg.RaycastTarget = false;
        var labelObj = new GameObject("Toast_text", box) { Layer = Layers.UI };
        labelObj.AddComponent<UiRect>().Stretch(16);
        var label = labelObj.AddComponent<UiLabel>();
        label.Text = text;
        label.FontSize = 38;
        label.Color = Color.White;
        root.AddComponent<ToastTimer>().Seconds = ToastSeconds(length);
        runtime.AddToScene(root, runtime.PersistentScene);
        toast = root;
    }

    public void ForceEndToast()
    {
        if (toast is { IsDestroyed: false, Runtime: { } rt }) rt.DestroyImmediate(toast);
        toast = null;
    }

    public GameObject? CurrentToast => toast is { IsDestroyed: false } t ? t : null;

    private static Runtime Activity(string method, object?[] args)
        => args[0] is JavaObject { Target: Runtime rt } ? rt : throw new JavaException($"java.lang.IllegalArgumentException: {method} needs the activity");

    private static T Arg<T>(string method, object?[] args, int i)
        => args[i] is T t ? t : throw new JavaException($"java.lang.IllegalArgumentException: argument {i} of {method} must be {typeof(T).Name}");

    private static void Expect(string method, object?[] args, int n)
    {
        if (args.Length != n) throw new JavaException($"java.lang.NoSuchMethodError: {method} with {args.Length} arguments");
    }
}

/// <summary>Removes its toast after a span of real time, so a paused game still clears it.</summary>
public sealed class ToastTimer : Component
{
    public float Seconds = 2f;
    private double shownAt = -1;

    public override void Update()
    {
        if (shownAt < 0) shownAt = Time.UnscaledTime;
        if (Time.UnscaledTime - shownAt >= Seconds) Runtime.Destroy(GameObject);
    }
}

/// <summary>Reads the list of installed apps from a plain file: names separated by commas or new lines, '#' starts a comment.</summary>
public static class InstalledAppsFile
{
    public const string FileName = "installed-apps.txt";

    public static IReadOnlyList<string> Read(string? path)
    {
        if (string.IsNullOrEmpty(path)) return [];
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 256 * 1024) return [];
            var list = new List<string>();
            foreach (var raw in File.ReadAllLines(path))
            {
                var line = raw;
                int hash = line.IndexOf('#');
                if (hash >= 0) line = line[..hash];
                foreach (var part in line.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    list.Add(part);
            }
            return list;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
