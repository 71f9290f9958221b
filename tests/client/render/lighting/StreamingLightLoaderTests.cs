/*
 * Exercises the loader that turns streamed light records into scene objects. LoadAsync only queues
 * a record, Update builds a limited number of queued ones and leaves the object in the record's
 * AutoReleaseInstance, and Unload withdraws the light from the light manager. The light and flare
 * managers are static, so they are reset both before and after a test. The assertions read the
 * records and those managers, not the loader's own queue, apart from its remaining count.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxGame.LightManager;
using VxGame.TresselStreaming;

namespace VxGame.WeatherSystem.Tests;

/// <summary>Streamed lights: built from their records a few a tick, registered with the light manager, and forgotten on unload.</summary>
public sealed class StreamingLightLoaderTests : WeatherTest
{
    readonly StreamingLightLoader m_Loader = new();
    readonly SceneObject m_Root;

    public StreamingLightLoaderTests()
    {
        // xUnit makes a new instance for each test, so this runs before every one; entries left in
        // the static managers would otherwise be found by the lookups below.
        LightManager.LightManager.ResetStatics();
        LensFlareManager.ResetStatics();
        m_Root = new SceneObject("Layer");
        m_Loader.Init();
    }

    protected override void Cleanup()
    {
        m_Loader.Release();
        LightManager.LightManager.ResetStatics();
        LensFlareManager.ResetStatics();
    }

    /// <summary>
    /// Every call makes new data, because the loader's lookup goes through data.id and a shared
    /// data object would mix up two lights. Type 0 comes out as a spot light and type 2 as a point
    /// light.
    /// </summary>
    static StreamingAsset Record(int type = 2, bool flare = false) =>
        new()
        {
            type = StreamingAssetType.Light,
            HasStartLoad = true,
            data = new StreamingAssetLightData
            {
                type = type,
                position = new Vector3(3f, 4f, 5f),
                range = 12f,
                intensity = 2f,
                loadDistance = 60f,
                useFakeLight = true,
                fakeLightLoadDistance = 200f,
                fakeLightQuadSize = 0.8f,
                useLensFlare = flare,
                lensFlareSize = new Vector2(2f, 1f),
                lensFlareMinMaxDistance = new Vector2(0f, 300f),
            },
        };

    [Fact]
    public void Twelve_ready_lights_are_built_five_a_tick_and_each_is_registered_under_its_light()
    {
        var assets = new List<StreamingAsset>();
        for (int i = 0; i < 12; i++)
        {
            var a = Record();
            assets.Add(a);
            m_Loader.LoadAsync(m_Root, a);
        }

        int[] left = new int[3];
        for (int tick = 0; tick < 3; tick++)
        {
            m_Loader.Update();
            left[tick] = m_Loader.RemainingTaskCount();
        }

        // Five are taken off the queue at each tick: 12 - 5 = 7, 7 - 5 = 2, and the last tick
        // takes the two that remain.
        Assert.Equal([7, 2, 0], left);
        Assert.True(m_Loader.Completed());
        var data = (StreamingAssetLightData)assets[0].data!;
        var built = assets[0].AutoReleaseInstance!;
        Assert.Equal("point_light", built.Name);
        Assert.Equal(new Vector3(3f, 4f, 5f), built.Transform.Position);
        var entry = LightManager.LightManager.Instance.GetRuntimeData(data.id)!;
        // The manager holds the square of the quad size, 0.8 * 0.8 = 0.64, not the size itself.
        Assert.Equal(0.8f * 0.8f, entry.args.X, 4);
        Assert.Equal(200f, entry.lightData.fakeLightLoadDistance);

        m_Loader.Unload(m_Root, assets[0], out var custom);
        Assert.Null(custom);
        Assert.Null(LightManager.LightManager.Instance.GetRuntimeData(data.id));
        Assert.Equal(StreamingAssetState.Unloaded, assets[0].State);
    }

    [Fact]
    public void A_directional_record_is_built_but_not_managed_and_a_flare_record_gets_its_flare()
    {
        var sun = Record(type: 1);
        var spot = Record(type: 0, flare: true);
        m_Loader.LoadAsync(m_Root, sun);
        m_Loader.LoadAsync(m_Root, spot);
        m_Loader.Update();

        // Type 1 has no name of its own and falls under the point light's, so the name can't tell
        // the two apart; the missing manager entry does.
        Assert.Equal("point_light", sun.AutoReleaseInstance!.Name);
        Assert.Null(
            LightManager.LightManager.Instance.GetRuntimeData(
                ((StreamingAssetLightData)sun.data!).id
            )
        );
        var flare = spot.AutoReleaseInstance!.GetComponent<VxLensFlare>()!;
        Assert.Equal("spot_light", spot.AutoReleaseInstance.Name);
        Assert.True(flare.Enabled);
        Assert.Equal(new Vector2(2f, 1f), flare.size);
        Assert.NotNull(LensFlareManager.Instance.Get(flare.InstanceId));
    }

    [Fact]
    public void A_light_unloaded_while_it_waits_is_dropped_unbuilt()
    {
        var a = Record();
        m_Loader.LoadAsync(m_Root, a);
        // The state is set directly, without Unload, so the record is still queued when Update
        // reaches it. Update has to look at the state before it builds, and still count the record
        // as done.
        a.State = StreamingAssetState.Unloaded;

        m_Loader.Update();

        Assert.Null(a.AutoReleaseInstance);
        Assert.Equal(0, m_Loader.RemainingTaskCount());
    }
}
