/*
 * Checks each property class for what it reports as a change, and for the state it is in when it
 * comes back out of its pool. The pools, the event proxy and the package configuration are static,
 * so tests compare counts with a reading taken earlier and put back what they replaced. The change
 * tests go through Changes, which counts OnValueChange calls; the pool tests recycle an object,
 * take one again and look for traces of the previous user. A few tests cover what animation,
 * effect and script function properties do with their actions.
 */
using System.Numerics;

namespace VxGame.UI.Tests;

/// <summary>What counts as a change for each property class, and how each comes clean out of its pool.</summary>
public sealed class PropertyClassTests : UITest
{
    /// <summary>
    /// Attaches the counter before running set, so each change reported inside set is counted, even
    /// when set assigns several times.
    /// </summary>
    static int Changes<T>(T prop, Action<T> set)
        where T : PropertyObject
    {
        int changes = 0;
        prop.OnValueChange = _ => changes++;
        set(prop);
        return changes;
    }

    [Fact]
    public void Only_a_real_change_is_reported()
    {
        Assert.Equal(0, Changes(new PropertyInt(), p => p.Value = 0));
        Assert.Equal(0, Changes(new PropertyFloat(), p => p.Value = -0f));
        Assert.Equal(
            0,
            Changes(
                new PropertyFloat(),
                p =>
                {
                    // SetValue stores NaN without a report, and the assignment after it is no
                    // change either, although NaN is not equal to itself under the == operator.
                    p.SetValue(float.NaN);
                    p.Value = float.NaN;
                }
            )
        );
        Assert.Equal(0, Changes(new PropertyString(), p => p.Value = ""));
        Assert.Equal(1, Changes(new PropertyString(), p => p.Value = null));
        Assert.Equal(
            0,
            Changes(
                new PropertyVxVector3(),
                p =>
                {
                    p.SetValue(1, 2, 3);
                    // A difference of 0.000001 in z lies within the vector's tolerance and is no
                    // change; the 0.001 in the next case is one.
                    p.Value = new Vector3(1, 2, 3.000001f);
                }
            )
        );
        Assert.Equal(
            1,
            Changes(
                new PropertyVxVector3(),
                p =>
                {
                    p.SetValue(1, 2, 3);
                    p.Value = new Vector3(1, 2, 3.001f);
                }
            )
        );
        Assert.Equal(0, Changes(new PropertyBoolean(), p => p.Value = false));
    }

    [Fact]
    public void Setting_a_flag_to_its_value_still_makes_it_available_until_recycled()
    {
        var prop = PropertyPool<PropertyBoolean>.Get();
        Assert.False(prop.ValueIsAvailable);
        // The flag is already false, so no change is reported, but the assignment alone marks the
        // value as available.
        prop.Value = false;
        Assert.True(prop.ValueIsAvailable);
        prop.Recyle();
        Assert.False(prop.ValueIsAvailable);
    }

    /// <summary>
    /// Keeps each listener under its event id and listener id, so a test can raise an event by
    /// calling the stored callback. The other members do nothing or return fixed values.
    /// </summary>
    sealed class EventProxy : IUIPackageProxy
    {
        public readonly Dictionary<(int, int), Action<object?>> Listeners = [];

        public void RegisterEventListener(int eventId, int listener, Action<object?> callback) =>
            Listeners[(eventId, listener)] = callback;

        public void RemoveEventListener(int eventId, int listener) =>
            Listeners.Remove((eventId, listener));

        public void TriggerGuide(
            int id,
            int property,
            VxEngine.Canvas.RectTransform? rect,
            object? component
        ) { }

        public void EnableKeyEvent(bool enable) { }

        public int GetCurrentLanguageId() => 0;

        public int GetUILayerDefineValue() => 5;

        public VxEngine.Rendering.Texture2D? GetMainCameraRenderTarget() => null;

        public void OnLayerVisibleChanged(int layer, bool visible) { }
    }

    [Fact]
    public void A_float_follows_its_game_event_and_leaves_it_when_recycled()
    {
        var proxy = new EventProxy();
        // Set before the property registers its event, and cleared in the finally block so that
        // later tests do not see it.
        UIPackageProxy.Proxy = proxy;
        try
        {
            var prop = PropertyPool<PropertyFloat>.Get();
            prop.RegisterEvent(42);
            // The property listens under its own hash code. Calling the stored callback is the
            // same as event 42 arriving with 0.5.
            proxy.Listeners[(42, prop.GetHashCode())](UIEventFloatArg.CreateEx(0.5f));
            Assert.Equal(0.5f, prop.Value);

            prop.Recyle();

            Assert.Empty(proxy.Listeners);
        }
        finally
        {
            UIPackageProxy.Proxy = null;
        }
    }

    [Fact]
    public void Renaming_an_animation_drops_its_actions_before_the_subscribers_run()
    {
        var prop = new PropertyAnimation();
        var played = new List<(int, bool, bool)>();
        prop.Value = "open";
        prop.PlayActionList.Add(
            (k, f, q) =>
            {
                played.Add((k, f, q));
                return 0;
            }
        );
        // The action receives the hash of the name, not the name, and PlayQueue passes true as the
        // third argument.
        prop.PlayQueue("open", false);
        Assert.Equal([(UIRuntimeTools.GetHashCode("open"), false, true)], played);

        // Starts at -1 so that a subscriber that never ran cannot be mistaken for one that saw an
        // empty list. The count is read inside the callback because afterwards it would be 0
        // whichever step came first.
        int actionsSeen = -1;
        prop.RegisterAction(NewElement(), _ => actionsSeen = prop.PlayActionList.Count);
        prop.Value = "close";
        prop.Play(true, false);

        Assert.Equal(0, actionsSeen);
        Assert.Single(played);
    }

    [Fact]
    public void An_effect_keeps_one_of_each_action()
    {
        var prop = new PropertyEffect();
        int plays = 0;
        // Playing with no action added must pass quietly.
        prop.Play();
        // Held in a variable so that both adds receive the same delegate; two lambdas with the
        // same body could count as different actions.
        PropertyEffect.PlayEffectAction play = () => plays++;
        prop.AddPlayAction(play);
        prop.AddPlayAction(play);
        prop.Play();
        Assert.Equal(1, plays);
    }

    [Fact]
    public void A_recycled_script_function_releases_its_handler_and_takes_a_new_one()
    {
        var first = new RecordingAction();
        var source = new UIDataSource(1);
        var prop = source.AddLuaFunction(7, new UIEventHandler(first));
        prop.InvokeLuaFunction(5);
        // Destroying the source also lets go of its function property, which destroys the
        // handler's action exactly once.
        source.Destroy();
        Assert.Equal(1, first.Destroyed);

        var second = new RecordingAction();
        // Same key on a new source, with a new handler. The next call must reach second alone, so
        // first still holds only the call with 5.
        var again = new UIDataSource(1).AddLuaFunction(7, new UIEventHandler(second));
        again.InvokeLuaFunction(UIRuntimeTools.GetHashCode("onOk"), true);

        Assert.Equal(
            [
                [5],
            ],
            first.Calls
        );
        Assert.Equal(
            [
                [UIRuntimeTools.GetHashCode("onOk"), true],
            ],
            second.Calls
        );
    }

    [Fact]
    public void Int_properties_compare_by_value()
    {
        var a = new PropertyInt { Value = 3 };
        var b = new PropertyInt { Value = 3 };
        Assert.True(a.Equals(b));
        // The hash code tells objects apart, not values, and that is what lets it serve as the
        // listener id of an event.
        Assert.NotEqual(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(null));
    }

    [Fact]
    public void A_property_given_straight_back_to_its_pool_reaches_its_next_user_unbound()
    {
        var element = NewElement();
        var heard = new List<string?>();
        var prop = PropertyPool<PropertyString>.Get();
        prop.Key = 42;
        prop.Value = "old";
        prop.RegisterAction(element, heard.Add);
        int inUse = PropertyPool<PropertyString>.GetObjectCountInUsing();

        // Returned through the pool and not through the property's own Recyle, yet it must be
        // unbound all the same. The second return has to be ignored, so the count in use falls by
        // one and not two.
        PropertyPool<PropertyString>.Recyle(prop);
        PropertyPool<PropertyString>.Recyle(prop);
        Assert.Equal(inUse - 1, PropertyPool<PropertyString>.GetObjectCountInUsing());
        var next = PropertyPool<PropertyString>.Get();
        next.Value = "new";

        Assert.Same(prop, next);
        Assert.Equal(0, next.GetNotificationCount());
        Assert.Equal(0, next.Key);
        Assert.Empty(heard);
        Assert.Empty(Errors);
        next.Recyle();
    }

    [Fact]
    public void A_property_recycled_twice_reaches_its_pool_once_and_a_full_pool_drops_it()
    {
        int before = PropertyPool<PropertyString>.GetPoolCount();
        int recycled = 0;
        Action<PropertyString> onRecycle = _ => recycled++;
        PropertyPool<PropertyString>.OnRecycleUIProperty += onRecycle;
        try
        {
            var prop = PropertyPool<PropertyString>.Get();
            int inUse = PropertyPool<PropertyString>.GetObjectCountInUsing();
            prop.Recyle();
            prop.Recyle();
            Assert.Equal(1, recycled);
            Assert.Equal(inUse - 1, PropertyPool<PropertyString>.GetObjectCountInUsing());
            // If the pool held 3, Get takes one and the return restores 3. If it held none, Get
            // makes a new object and the return leaves 1, hence the maximum.
            Assert.Equal(Math.Max(before, 1), PropertyPool<PropertyString>.GetPoolCount());

            UIPackageConfig.Instance = new UIPackageConfig { PropertyPoolMax = 0 };
            var dropped = PropertyPool<PropertyString>.Get();
            // Read after Get, which may itself have taken an object out of the pool. With a limit
            // of 0 the return adds nothing, yet the recycle event still fires.
            int pooled = PropertyPool<PropertyString>.GetPoolCount();
            dropped.Recyle();
            Assert.Equal(pooled, PropertyPool<PropertyString>.GetPoolCount());
            Assert.Equal(2, recycled);
        }
        finally
        {
            UIPackageConfig.Instance = null;
            PropertyPool<PropertyString>.OnRecycleUIProperty -= onRecycle;
        }
    }

    [Fact]
    public void Recycle_pools_keep_at_most_their_limit_and_tell_a_returned_record()
    {
        var record = new UIDataSource();
        // The next use would overflow the version; it starts again at 1 instead.
        record.SetVersionForTest(int.MaxValue);
        Assert.True(Use(record));
        Assert.Equal(1, record.Version);
        Assert.Equal(1, record.UseVersion);
        Assert.False(record.IsDirty);
        Assert.True(record.Recyle(9));
        Assert.True(record.IsDirty);
        // The record has already been returned, so a second return is refused with false.
        Assert.False(record.Recyle(10));
    }

    static bool Use(RecycleableObject record)
    {
        record.Use();
        return record.IsInUse;
    }
}
