using System.Diagnostics.CodeAnalysis;

// Names that scenes, buttons and stored data refer to keep their exact form and shape. Each entry
// below is one such member; the analyzers stay on for everything else in this assembly.

[assembly: SuppressMessage("Naming", "CA1711:Identifiers should not have incorrect suffix",
    Justification = "The level-selection screen of the stunt mode carries this name in the scene data.",
    Scope = "type", Target = "~T:SkyFerryRun.Game.Menu.LevelselectionNew")]

[assembly: SuppressMessage("Performance", "CA1822:Mark members as static",
    Justification = "A button or contact handler on its component: the scene calls it on the instance, even where it does nothing yet.",
    Scope = "member", Target = "~M:SkyFerryRun.Game.Level.GarageWalker.select_car")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static",
    Justification = "A button or contact handler on its component: the scene calls it on the instance, even where it does nothing yet.",
    Scope = "member", Target = "~M:SkyFerryRun.Game.Level.canvas_handler.DrfitPlay")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static",
    Justification = "A button or contact handler on its component: the scene calls it on the instance, even where it does nothing yet.",
    Scope = "member", Target = "~M:SkyFerryRun.Game.Level.canvas_handler.SemiArcade")]
[assembly: SuppressMessage("Performance", "CA1822:Mark members as static",
    Justification = "A button or contact handler on its component: the scene calls it on the instance, even where it does nothing yet.",
    Scope = "member", Target = "~M:SkyFerryRun.Game.Level.canvas_handler.LoadInterstitial")]
