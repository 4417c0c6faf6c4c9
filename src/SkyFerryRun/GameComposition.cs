using SkyFerryRun.Desktop;
using SkyFerryRun.Engine;
using SkyFerryRun.Game;

namespace SkyFerryRun;

/// <summary>
/// The composition root: builds the platform services, the runtime and the game on it, then runs
/// it in a window or headless. Features that need a service on the runtime or a step before the
/// first scene add one line to <see cref="Compose"/>; command-line options live in
/// <see cref="AppCommand"/>.
/// </summary>
public sealed class GameComposition
{
    public GameComposition(LaunchOptions options, GameSettings? settings = null)
    {
        Options = options;
        Settings = settings ?? new GameSettings();
        Paths = options.DataDir is { Length: > 0 } dir ? AppPaths.Under(Path.GetFullPath(dir)) : AppPaths.ForUser();
    }

    public LaunchOptions Options { get; }
    public GameSettings Settings { get; }
    public AppPaths Paths { get; }

    /// <summary>The real platform services: a log file, the JSON preferences file, the browser, HTTP downloads.</summary>
    public Services CreateServices()
    {
        var log = new FileLog(Paths.State, Options.ConsoleLog);
        // The first line of every run names the build, so a log (or a crash report quoting it) says what ran.
        ((ILog)log).Info($"{BuildInfo.Describe()} starting ({(Options.Headless ? "headless" : "window")}); data in {Paths.Data}");
        ((ILog)log).Info($"System: {BuildInfo.SystemDescription()}");
        CrashReport.Attach(Paths.State, log);
        CrashReport.AnnouncePrevious(Paths.State, log);
        // Before any store reads its file: a save that a kill cut short is completed (or its
        // leftovers removed), so every store starts from the same side of it.
        var batch = new SaveBatch(Paths.Data, log);
        return new Services
        {
            Log = log,
            Preferences = new JsonFilePreferences(Paths.Data, log, batch),
            Urls = Options.Headless ? new RecordingUrlOpener(log) : new DesktopUrlOpener(log),
            Downloads = new HttpDownloader(),
            Paths = Paths,
            Screen = new FixedScreen(Options.Width, Options.Height, 96),
        };
    }

    /// <summary>A runtime with the game's scenes and services registered, before the first scene loads.</summary>
    public Runtime Compose(Services services)
    {
        var runtime = new Runtime(services);
        GameScenes.Register(runtime);
        GameServices.AddTo(runtime, Settings);
        // Game-level services and start-up steps go here, one line each.
        // Deterministic solving, so a recorded run replays on the same path.
        SkyFerryRun.Vehicles.JitterPhysicsWorld.Attach(runtime).Deterministic = true;
        // A won level's progress, record and best run are saved as one batch.
        var batch = (services.Preferences as JsonFilePreferences)?.Batch;
        if (batch is not null) runtime.Set(batch);
        runtime.Set(new SkyFerryRun.Game.Records.RecordsStore(services.Paths.Data, services.Log, batch));
        runtime.Set(new SkyFerryRun.Game.Replays.ReplayStore(services.Paths.Data, services.Log, batch));
        var desktopSettings = new SkyFerryRun.Game.Settings.SettingsStore(services.Paths.Data, services.Log);
        SkyFerryRun.Game.Settings.SettingsStore.Register(runtime, desktopSettings);
        runtime.Set<IDrivingInputSource>(new SkyFerryRun.Game.Settings.BoundDriving(desktopSettings));
        runtime.Set(SkyFerryRun.Platform.Ads.MobileAdsSdk.CreateForRuntime(runtime, Settings.Advertising.Sdk));
        PromoWiring.Install(runtime, Settings, Paths);
        SceneWarmUp.Install(runtime);
        SkyFerryRun.Game.Ui.SaveProblemNotice.Install(runtime);
        return runtime;
    }

    /// <summary>Builds everything, loads scene 0 and runs until the game quits; returns the exit code.</summary>
    public int Run()
    {
        ScriptRunner? script = null;
        string[]? scriptLines = null;
        if (Options.ScriptPath is { } scriptPath && (scriptLines = ScriptFile.Read(scriptPath, out var scriptProblem)) is null)
        {
            Console.Error.WriteLine(scriptProblem);
            return ExitCodes.ScriptFile;
        }

        // The UI fonts are rasterised on workers from here on, while the game is put together and the window opens.
        if (!Options.Headless) DesktopWindow.PrepareFonts();
        var services = CreateServices();
        // Without a display the native window library crashes the process; say so and stop instead.
        if (!Options.Headless && DisplayCheck.WhyNoDisplay() is { } noDisplay)
        {
            var line = $"No display found ({noDisplay}): use --headless, or run the window under xvfb-run.";
            services.Log.Error(line);
            (services.Log as IDisposable)?.Dispose();
            Console.Error.WriteLine(line);
            return ExitCodes.NoDisplay;
        }
        var runtime = Compose(services);
        if (scriptLines is not null)
        {
            script = new ScriptRunner(runtime, ScriptRunner.Parse(scriptLines));
            SkyFerryRun.Game.Level.GameplaySteps.Register(script);
            SkyFerryRun.Game.Track.TrackSteps.Register(script);
            SkyFerryRun.Game.Menu.MenuSteps.Register(script);
            MemoryReading.Register(script);
            runtime.BeforeUpdate += script.OnFrame;
        }

        // Ctrl+C and a termination request end the game the normal way, so pending preferences are written.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; runtime.Quit(); };
        Console.CancelKeyPress += onCancel;
        using var onTerm = OperatingSystem.IsWindows() ? null
            : System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; runtime.Quit(); });
        int code;
        Task<Scene>? menuBuild = null;
        Task<SkyFerryRun.PromoServer.PromoServerHandle>? server = null;
        try
        {
            CrashReport.InstallTestTrigger(runtime);
            if (Options.DemoScene) DemoScene.Load(runtime);
            else if (Options.TestTrack) SkyFerryRun.Vehicles.TestTrack.Load(runtime);
            else if (Options.Headless)
            {
                PromoWiring.StartEmbeddedServer(runtime, Settings);
                runtime.Scenes.LoadImmediate(0);
            }
            else
            {
                // The menu scene is built and the promotion server starts on workers while the window opens;
                // the menu starts (and asks for the feed) once both are there.
                menuBuild = runtime.Scenes.BuildInBackground(0);
                server = PromoWiring.BeginEmbeddedServer(Settings);
            }
            if (Options.Headless)
            {
                HeadlessHost.Run(runtime);
                code = script?.ExitCode ?? 0;
            }
            else
            {
                code = DesktopHost.Run(runtime, new DesktopOptions { Width = Options.Width, Height = Options.Height, Fullscreen = Options.Fullscreen, CommandLine = Options.CommandLineDisplay }, script,
                    opened: menuBuild is null ? null : () =>
                    {
                        PromoWiring.UseEmbeddedServer(runtime, Settings, server);
                        runtime.Scenes.ActivateBuilt(menuBuild.GetAwaiter().GetResult());
                    },
                    firstFrame: Options.FirstFrameProbe ? () => BenchProbe.FirstFramePresented(runtime) : null);
            }
            if (script is not null)
            {
                script.OnGameEnded();
                code = script.ExitCode;
            }
        }
        catch (Exception ex)
        {
            // Into the log before it closes below; the crash report is written once the exception leaves Main.
            services.Log.Error($"Unhandled exception: {ex.GetType().Name}: {ex.Message}");
            throw;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            PromoWiring.Shutdown(runtime, server);
            runtime.Find<SaveBatch>()?.Commit();
            services.Preferences.Save();
            services.Log.Info("SkyFerryRun stopped.");
            (services.Log as IDisposable)?.Dispose();
        }
        if (script?.FailureLine is { } failure) Console.Error.WriteLine(failure);
        return code;
    }
}
