using SkyFerryRun.Engine;
using SkyFerryRun.Game.Promo;
using SkyFerryRun.Game.Records;
using SkyFerryRun.Game.Replays;
using SkyFerryRun.Game.Settings;
using SkyFerryRun.Platform.Ads;

namespace SkyFerryRun.Game;

/// <summary>
/// The game's per-runtime services: deployment settings, the stores on the runtime's data folder,
/// the re-simulations, the ads SDK. Whoever puts a runtime together (the composition root, the
/// re-simulation, a tool or a test) calls <see cref="AddTo"/> once; the stores are made by their
/// factories on first use, so a runtime that never asks for one opens no file. A service a caller
/// registers itself (before or after) takes the place of its factory.
/// </summary>
public static class GameServices
{
    public static void AddTo(Runtime runtime, GameSettings settings)
    {
        runtime.Set(settings);
        Vehicles.VehicleServices.AddTo(runtime);
        runtime.SetFactory(static rt => new RecordsStore(rt.Services.Paths.Data, rt.Log, rt.Find<SaveBatch>()));
        runtime.SetFactory(static rt => new ReplayStore(rt.Services.Paths.Data, rt.Log, rt.Find<SaveBatch>()));
        runtime.SetFactory(static rt => new SettingsStore(rt.Services.Paths.Data, rt.Log));
        runtime.SetFactory<IDisplaySettingsSource>(static rt => rt.Get<SettingsStore>());
        runtime.SetFactory<IWindowFocusPolicy>(static rt => new FocusLossPause(rt));
        runtime.SetFactory(static _ => new Resimulations());
        runtime.SetFactory(static _ => new PromoReports());
        runtime.SetFactory(static _ => new JarLoaderState());
        runtime.SetFactory(rt => MobileAdsSdk.CreateForRuntime(rt, settings.Advertising.Sdk));
    }
}
