using SkyFerryRun.Engine;

namespace SkyFerryRun.Game.Scenery;

/// <summary>One layer's draw distance, filled in by the scene.</summary>
public sealed class LayerRenderLimitData
{
    /// <summary>Name of the layer as the layer table knows it.</summary>
    public string LayerName = "";
    /// <summary>Scene units beyond which objects of the layer are not drawn.</summary>
    public float RenderDistance = 200f;

    public LayerRenderLimitData() { }
    public LayerRenderLimitData(string layerName, float renderDistance = 200f)
    {
        LayerName = layerName;
        RenderDistance = renderDistance;
    }
}

/// <summary>
/// Gives the camera on its own object a draw distance per layer when it is created, so small
/// scenery drops out early while the track keeps the camera's full range. Runs once.
/// </summary>
public sealed class LimitRenderDistance : Component
{
    public Camera? SelfCamera;
    public List<LayerRenderLimitData> RenderLimitData = new();

    public override void Awake()
    {
        SelfCamera = GetComponent<Camera>();
        if (SelfCamera is null)
        {
            Runtime.Log.Error("LimitRenderDistance was not attached to a camera!");
            return;
        }
        var distances = new float[Layers.Count];
        foreach (var record in RenderLimitData)
        {
            var layer = Runtime.LayerNames.NameToLayer(record.LayerName);
            // An unknown name leaves the camera untouched: no limit at all rather than a partial one.
            if (layer < 0) return;
            distances[layer] = record.RenderDistance;
        }
        SelfCamera.LayerCullDistances = distances;
    }
}
