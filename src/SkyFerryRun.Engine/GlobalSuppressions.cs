using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Performance", "CA1822:Mark members as static",
    Justification = "Part of the UI service's surface, reached through the runtime that owns it.",
    Scope = "member", Target = "~M:SkyFerryRun.Engine.UiSystem.Click(SkyFerryRun.Engine.UiButton)")]
