using VxEngine;

namespace VxEngine.Tests;

public class LifetimeTests : EngineTest
{
    [Fact]
    public void A_destroyed_object_is_missing_keeps_its_id_and_name_and_throws_when_used()
    {
        var o = new SceneObject("lamp");
        int id = o.InstanceId;
        Assert.True(id < 0);

        EngineObject.DestroyNow(o);

        Assert.False(EngineObject.IsAlive(o));
        Assert.False(EngineObject.IsAlive(null));
        Assert.Equal(id, o.InstanceId);
        Assert.Equal("lamp", o.Name);
        var e = Assert.Throws<ObjectDestroyedException>(() => o.Transform);
        Assert.Contains("\"lamp\"", e.Message);
    }
}
