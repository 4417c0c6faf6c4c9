namespace SkyFerryRun.Engine;

/// <summary>The project's layer numbers: 32 layers, the built-in ones named here. Index is the layer number.</summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    // The game's own layers. The numbers are fixed here, once, for every project (the cars, the
    // tracks, the camera's masks); each runtime's LayerTable gets their names from GameLayers.
    public const int Track = 8;
    public const int Car = 9;
    public const int Scenery = 10;
    public const int Props = 11;
    public const int Trigger = 12;
    public const int Character = 13;

    /// <summary>The game's layers by number and name, the names as render distance limits and physics masks look them up.</summary>
    public static readonly IReadOnlyList<(int Layer, string Name)> GameLayers =
    [
        (Track, "Track"), (Car, "Car"), (Scenery, "Scenery"), (Props, "Props"), (Trigger, "Trigger"), (Character, "Character"),
    ];

    /// <summary>The names every table starts with (the built-in layers); the others are empty.</summary>
    public static string DefaultName(int layer) => layer switch
    {
        0 => "Default",
        1 => "TransparentFX",
        2 => "Ignore Raycast",
        4 => "Water",
        5 => "UI",
        _ => "",
    };
}

/// <summary>
/// One runtime's table of layer names (<see cref="Runtime.LayerNames"/>): the built-in names, then
/// the game's own, set once while the runtime is put together.
/// </summary>
public sealed class LayerTable
{
    private readonly string[] names = new string[Layers.Count];

    public LayerTable()
    {
        for (int i = 0; i < names.Length; i++) names[i] = Layers.DefaultName(i);
    }

    public string LayerToName(int layer) => layer is >= 0 and < Layers.Count ? names[layer] : "";

    /// <summary>The layer number for a name, or -1 when no layer has that (non-empty) name.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(names, name);
    }

    /// <summary>Names a layer.</summary>
    public void SetName(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count);
        ArgumentNullException.ThrowIfNull(name);
        names[layer] = name;
    }
}
