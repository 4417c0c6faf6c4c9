/*
 * Tests how LimitRenderDistance turns a list of layer names and distances into the camera's table
 * of cull distances, indexed by layer. The Build helper puts a camera and the component on one
 * object, fills the records and then adds the object to a runtime, after which the tests read the
 * table. A zero in the table means the layer has no limit. The tests also cover an unknown layer
 * name and an object without a camera.
 */
using SkyFerryRun.Engine;
using SkyFerryRun.Game.Scenery;

namespace SkyFerryRun.Desktop.Tests;

public class LimitRenderDistanceTests
{
    public static TheoryData<string, (string layer, float distance)[], int[], float[]> Cases => new()
    {
        { "empty list: all zeros", [], [0, 8, 31], [0, 0, 0] },
        { "later record wins", [("Default", 100), ("Default", 50)], [0], [50] },
        { "two layers", [("Water", 30), ("Default", 80)], [0, 4, 1], [80, 30, 0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sets_per_layer_table_on_the_camera(string what, (string layer, float distance)[] records, int[] layers, float[] expected)
    {
        var cam = Build(records.Select(r => new LayerRenderLimitData(r.layer, r.distance)), out _);
        Assert.Equal(Layers.Count, cam.LayerCullDistances.Length);
        for (int i = 0; i < layers.Length; i++) Assert.True(expected[i] == cam.LayerCullDistances[layers[i]], $"{what}: layer {layers[i]}");
        // Counts the non-zero entries so that a stray write to a layer not listed is caught too;
        // two records for "Default" fill one entry, hence Distinct.
        Assert.Equal(records.Length == 0 ? 0 : records.Select(r => r.layer).Distinct().Count(), cam.LayerCullDistances.Count(d => d != 0));
    }

    [Fact]
    public void A_default_record_limits_to_200_and_the_camera_then_culls_beyond_it()
    {
        var cam = Build([new LayerRenderLimitData { LayerName = "Default" }], out _);
        Assert.Equal(200f, cam.LayerCullDistances[Layers.Default]);
        Assert.True(cam.IsVisibleAt(Layers.Default, 199f));
        Assert.False(cam.IsVisibleAt(Layers.Default, 201f));
        Assert.True(cam.IsVisibleAt(1, 900f));
    }

    [Fact]
    public void An_unknown_layer_name_leaves_the_camera_without_limits()
    {
        // The unknown name stands between two valid ones: neither Water's 30 before it nor
        // Default's 5 after it may reach the table.
        var cam = Build([new("Water", 30), new("No Such Layer", 10), new("Default", 5)], out var comp);
        Assert.All(cam.LayerCullDistances, d => Assert.Equal(0f, d));
        Assert.Same(cam, comp.SelfCamera);
    }

    [Fact]
    public void Without_a_camera_logs_the_error_and_does_nothing_else()
    {
        var services = Services.CreateHeadless();
        var rt = new Runtime(services);
        var go = rt.CreateObject("NoCamera");
        var comp = go.AddComponent<LimitRenderDistance>();
        Assert.Null(comp.SelfCamera);
        var log = (MemoryLog)services.Log;
        Assert.Contains("LimitRenderDistance was not attached to a camera!", log.Errors);
    }

    private static Camera Build(IEnumerable<LayerRenderLimitData> records, out LimitRenderDistance comp)
    {
        var rt = new Runtime(Services.CreateHeadless());
        // Built like a scene builder would: the template is filled, then brought to life.
        var go = new GameObject("Main Camera");
        var cam = go.AddComponent<Camera>();
        comp = go.AddComponent<LimitRenderDistance>();
        // The records go in before AddToScene, because the component has to find them when the
        // object comes to life.
        comp.RenderLimitData.AddRange(records);
        rt.AddToScene(go, rt.PersistentScene);
        return cam;
    }
}
