using System.CommandLine;

namespace SkyFerryRun;

/// <summary>
/// The command line. The root command runs the game; tools are subcommands added in
/// <see cref="Build"/>. An option that feeds the game's settings is declared here and copied into
/// <see cref="Game.GameSettings"/> in <see cref="ReadSettings"/>.
/// </summary>
public static class AppCommand
{
    public static readonly Option<string?> DataDir = new("--data-dir")
    {
        Description = "Keep the data, cache, state and pictures folders under this folder.",
        HelpName = "DIR",
    };

    public static readonly Option<bool> Headless = new("--headless")
    {
        Description = "Run without a window, as fast as the simulation allows.",
    };

    public static readonly Option<FileInfo?> Script = new("--script")
    {
        Description = "Run an automation script against the game; the exit code tells how it went (0 done, 2 the file is missing, not a regular file or over 1 MB, 3 a step failed).",
        HelpName = "FILE",
    };

    public static readonly Option<string?> PromoUrl = new("--promo-url")
    {
        Description = "Promotion server for the banners (base address or feed address); without it the game serves its own on loopback.",
        HelpName = "URL",
    };

    public static readonly Option<string?> InstalledApps = new("--installed-apps")
    {
        Description = "Package names the package lister reports as installed, comma-separated (else read from installed-apps.txt in the data folder).",
        HelpName = "a,b,c",
    };

    public static readonly Option<bool> BridgeAttachFails = new("--bridge-attach-fails")
    {
        Description = "Make the simulated Java bridge fail to attach, as on a device where it cannot.",
    };

    public static readonly Option<bool> Windowed = new("--windowed") { Description = "Start in a window (the default)." };
    public static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Start full screen." };

    public static readonly Option<bool> DemoScene = new("--demo-scene") { Description = "Show the renderer's demo scene (sun, shadows, fog, sky, water, UI) instead of the game." };
    /// <summary>The bench starts the game with this to time its start-up: prints the time to the first frame and quits.</summary>
    public static readonly Option<bool> FirstFrameProbe = new("--first-frame-probe") { Hidden = true };
    public static readonly Option<bool> TestTrack = new("--test-track") { Description = "Drive the cars on the vehicle test ground instead of playing the game." };

    public static readonly Option<int> Width = PixelSize("--width", "Window width in pixels.", 1280);
    public static readonly Option<int> Height = PixelSize("--height", "Window height in pixels.", 720);

    public static readonly Option<double> AdLoadSeconds = new("--ad-load-seconds")
    {
        Description = "Seconds the simulated ads SDK takes to load an ad.",
        DefaultValueFactory = _ => 1.0,
        HelpName = "SECONDS",
    };

    public static readonly Option<double> AdFill = new("--ad-fill")
    {
        Description = "Share of ad requests that get an ad, 0 to 1 (test ads always fill).",
        DefaultValueFactory = _ => 1.0,
        HelpName = "RATE",
    };

    public static readonly Option<bool> AdFail = new("--ad-fail") { Description = "Make every ad load fail, to try the game without ads." };
    public static readonly Option<bool> TestAds = new("--test-ads") { Description = "Use the ads SDK's test identifiers." };

    private static Option<int> PixelSize(string name, string description, int defaultValue)
    {
        var option = new Option<int>(name) { Description = description, DefaultValueFactory = _ => defaultValue, HelpName = "PIXELS" };
        option.Validators.Add(r =>
        {
            // A value that is not a number is reported by the parser itself; only range-check numbers.
            if (r.Tokens.Count > 0 && !int.TryParse(r.Tokens[^1].Value, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)) return;
            var v = r.GetValueOrDefault<int>();
            if (v < 160 || v > 16384) r.AddError($"{name} must be between 160 and 16384, not {v}.");
        });
        return option;
    }

    /// <summary>Parses and runs the command line; returns the exit code.</summary>
    public static int Invoke(string[] args)
    {
        var parse = Build().Parse(args);
        // The parser's own exception handler is off: an exception that escapes the game is a crash,
        // reported by CrashReport (in Program.Main) with its own exit code.
        int code = parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        // verify-levels exits 1 for a lost level, so an option it cannot read exits 2 there, as its other bad values do.
        return parse.Errors.Count > 0 && parse.CommandResult.Command.Name == VerifyLevelsCommand.Name && code == ExitCodes.BadOption ? 2 : code;
    }

    public static RootCommand Build()
    {
        var root = new RootCommand("SkyFerryRun: stunt levels, impossible tracks, parking and free drive.\n"
            + "Exit codes: 0 done; 1 a bad option; 2 the --script file cannot be used; 3 a script step failed; 4 no display for the window (use --headless, or xvfb-run); 70 a crash (a report is written to the state folder).")
        {
            DataDir, Headless, Script, Windowed, Fullscreen, Width, Height, DemoScene, TestTrack, FirstFrameProbe,
            AdLoadSeconds, AdFill, AdFail, TestAds,
        };
        DataDir.Validators.Add(r =>
        {
            if (r.Tokens.Count == 0) return;
            if (DataDirProblem(r.Tokens[^1].Value) is { } problem) r.AddError(problem);
        });
        PromoUrl.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && !IsHttpAddress(r.Tokens[^1].Value))
                r.AddError($"--promo-url must be an absolute http or https address such as http://127.0.0.1:8642, not '{r.Tokens[^1].Value}'.");
        });
        BuildInfo.UseForVersionOption(root);
        root.Options.Add(PromoUrl);
        root.Options.Add(InstalledApps);
        root.Options.Add(BridgeAttachFails);
        root.Validators.Add(r =>
        {
            if (r.GetValue(AdLoadSeconds) is var load && (load < 0 || load > 600 || double.IsNaN(load))) r.AddError("--ad-load-seconds must be between 0 and 600.");
            if (r.GetValue(AdFill) is var fill && (fill < 0 || fill > 1 || double.IsNaN(fill))) r.AddError("--ad-fill must be between 0 and 1.");
        });
        root.Validators.Add(r =>
        {
            if (r.GetValue(Windowed) && r.GetValue(Fullscreen)) r.AddError("--windowed and --fullscreen cannot be used together.");
        });
        root.SetAction(parse => new GameComposition(ReadLaunchOptions(parse), ReadSettings(parse)).Run());

        // Subcommands (tools that share the composition) are added here.
        LevelCommands.Register(root);
        VerifyLevelsCommand.Register(root);
        CarsCommand.Register(root);
        BenchCommand.Register(root);
        return root;
    }

    /// <summary>Why <paramref name="dir"/> cannot hold the game's folders (empty, or a file where a folder must be); null when it can.</summary>
    public static string? DataDirProblem(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "--data-dir needs a folder name, not an empty text.";
        string full;
        try { full = Path.GetFullPath(dir); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return $"--data-dir '{dir}' is not a usable path: {ex.Message}"; }
        // The folder is made when missing, so a file there or at any folder above it is in the way.
        for (var d = full; !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
            if (File.Exists(d))
                return d == full
                    ? $"--data-dir '{dir}' is a file, and a file is in the way of the game's folders: name a folder (it is made when missing)."
                    : $"--data-dir '{dir}' lies under the file {d}: a file is in the way of the game's folders.";
        var paths = Engine.AppPaths.Under(full);
        foreach (var folder in new[] { paths.Data, paths.Cache, paths.State, paths.Pictures })
            if (File.Exists(folder)) return $"--data-dir '{dir}': a file is in the way at {folder}, where the game keeps a folder.";
        return null;
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsHttpAddress(string text)
        => Uri.TryCreate(text, UriKind.Absolute, out var uri)
           && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
           && uri.Host.Length > 0;

    public static LaunchOptions ReadLaunchOptions(ParseResult parse) => new()
    {
        DataDir = parse.GetValue(DataDir),
        Headless = parse.GetValue(Headless),
        ScriptPath = parse.GetValue(Script)?.FullName,
        Fullscreen = parse.GetValue(Fullscreen) && !parse.GetValue(Windowed),
        Width = parse.GetValue(Width),
        Height = parse.GetValue(Height),
        CommandLineDisplay = ExplicitDisplay(parse),
        DemoScene = parse.GetValue(DemoScene),
        TestTrack = parse.GetValue(TestTrack),
        FirstFrameProbe = parse.GetValue(FirstFrameProbe),
    };

    /// <summary>The window options given on the command line itself (not their defaults); null when none was.</summary>
    private static Desktop.CommandLineDisplay? ExplicitDisplay(ParseResult parse)
    {
        static bool Given(ParseResult p, Option o) => p.GetResult(o) is { Implicit: false };
        var d = new Desktop.CommandLineDisplay
        {
            Width = Given(parse, Width) ? parse.GetValue(Width) : null,
            Height = Given(parse, Height) ? parse.GetValue(Height) : null,
            Fullscreen = parse.GetValue(Fullscreen) ? true : parse.GetValue(Windowed) ? false : null,
        };
        return d.Any ? d : null;
    }

    /// <summary>Deployment settings from the options that set them.</summary>
    public static Game.GameSettings ReadSettings(ParseResult parse)
    {
        var settings = new Game.GameSettings();
        settings.Advertising.Sdk.LoadSeconds = parse.GetValue(AdLoadSeconds);
        settings.Advertising.Sdk.FillRate = parse.GetValue(AdFill);
        settings.Advertising.Sdk.FailLoads = parse.GetValue(AdFail);
        settings.Advertising.TestAds = parse.GetValue(TestAds);
        _ = parse;
        settings.PromoUrl = parse.GetValue(PromoUrl);
        settings.InstalledApps = PromoWiring.ParseAppList(parse.GetValue(InstalledApps));
        settings.BridgeAttachFails = parse.GetValue(BridgeAttachFails);
        return settings;
    }
}
