namespace SkyFerryRun.Game.Promo;

/// <summary>One feed screen while the main-screen pass chooses banners: its number and the slot letters of its eligible entries.</summary>
public sealed class Kelo_Grouping
{
    public int ScreenID { get; set; }
    public List<string> SlotIDs { get; set; } = new();
}
