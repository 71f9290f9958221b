/*
 * Pins down how a property passes a new value on: its data source hears first, then the registered
 * elements in the order they joined, with one callback for each element. Most tests record the
 * calls in m_Heard, set Value and compare the whole list, so order and number are checked
 * together. Several callbacks change the list of subscribers while it is being walked, to fix how
 * a running pass reacts. The later tests turn to pooling, lookup by id and the operations a
 * property carries out on its first element.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace VxGame.UI.Tests;

/// <summary>A property set reaches its source, then its subscribers, in order, whatever they do meanwhile.</summary>
public sealed class PropertyBindingTests : UITest
{
    /// <summary>
    /// Filled by the callbacks in the order they run. It starts empty because xUnit builds a new
    /// instance for each test; a test with two scenarios has to clear it in between.
    /// </summary>
    readonly List<string> m_Heard = [];

    /// <summary>
    /// Registers the elements in argument order. Each callback records its element's name and the
    /// value, so A hearing 7 adds "A7".
    /// </summary>
    PropertyInt Subscribed(params Element[] elements)
    {
        var prop = new PropertyInt();
        foreach (var e in elements)
        {
            // Read before the callback is built, so the callback never touches the element itself,
            // which one test destroys before setting the value.
            var name = e.SceneObject.Name;
            prop.RegisterAction(e, v => m_Heard.Add(name + v));
        }
        return prop;
    }

    [Fact]
    public void Re_registering_moves_an_element_to_the_end_with_its_new_callback()
    {
        Element a = NewElement("A"),
            b = NewElement("B"),
            c = NewElement("C");
        var prop = Subscribed(a, b, c);
        // B already has an entry, so this replaces its callback and puts it behind C: the count
        // stays at 3, and "B7" is never heard.
        prop.RegisterAction(b, v => m_Heard.Add("b2:" + v));

        prop.Value = 7;

        Assert.Equal(["A7", "C7", "b2:7"], m_Heard);
        Assert.Equal(3, prop.GetNotificationCount());
        Assert.Empty(Errors);
    }

    [Fact]
    public void The_data_source_hears_a_change_before_the_subscribers()
    {
        var source = new UIDataSource(5);
        var prop = source.AddInt(9);
        var element = NewElement("E");
        source.DataSourcePropertyChangeEvent = (s, k) => m_Heard.Add($"source {s}/{k}");
        prop.RegisterAction(element, v => m_Heard.Add("element " + v));

        prop.Value = 3;
        // The same value again is no change, so neither the source nor the element hears it and
        // the list stays at two entries.
        prop.Value = 3;

        Assert.Equal(["source 5/9", "element 3"], m_Heard);
    }

    [Fact]
    public void Clearing_the_subscribers_during_a_pass_lets_it_go_on_and_the_next_set_calls_none()
    {
        Element a = NewElement("A"),
            b = NewElement("B"),
            c = NewElement("C");
        var prop = new PropertyInt();
        prop.RegisterAction(
            a,
            v =>
            {
                m_Heard.Add("A" + v);
                // Runs while A is being called. The pass still carries 1 on to B and C, and the
                // later set to 2 finds no subscriber.
                prop.ClearNotifications();
            }
        );
        prop.RegisterAction(b, v => m_Heard.Add("B" + v));
        prop.RegisterAction(c, v => m_Heard.Add("C" + v));

        prop.Value = 1;
        prop.Value = 2;

        Assert.Equal(["A1", "B1", "C1"], m_Heard);
        Assert.Equal(0, prop.GetNotificationCount());
    }

    [Fact]
    public void A_subscriber_added_during_a_pass_is_called_in_that_pass()
    {
        Element a = NewElement("A"),
            late = NewElement("Late");
        var prop = new PropertyInt();
        prop.RegisterAction(
            a,
            v =>
            {
                m_Heard.Add("A");
                // Late joins behind A while A is being called, so the walk reaches it before it
                // ends.
                prop.RegisterAction(late, _ => m_Heard.Add("Late"));
            }
        );

        prop.Value = 1;

        Assert.Equal(["A", "Late"], m_Heard);
    }

    [Fact]
    public void Unregistering_itself_ends_the_pass_and_unregistering_the_next_skips_it()
    {
        Element a = NewElement("A"),
            b = NewElement("B"),
            c = NewElement("C");
        var prop = new PropertyInt();
        prop.RegisterAction(a, _ => m_Heard.Add("A"));
        prop.RegisterAction(
            b,
            _ =>
            {
                m_Heard.Add("B");
                // The element alone identifies the entry, so the callback argument can be null.
                // With B's entry gone the walk stops there and C misses the value 1; the next set
                // goes through A and C.
                prop.UnRegisterAction(b, null);
            }
        );
        prop.RegisterAction(c, _ => m_Heard.Add("C"));

        prop.Value = 1;
        prop.Value = 2;
        Assert.Equal(["A", "B", "A", "C"], m_Heard);

        m_Heard.Clear();
        var other = new PropertyInt();
        other.RegisterAction(
            a,
            _ =>
            {
                m_Heard.Add("A");
                // This time A removes the entry after its own, and the walk goes straight from A
                // to C.
                other.UnRegisterAction(b, null);
            }
        );
        other.RegisterAction(b, _ => m_Heard.Add("B"));
        other.RegisterAction(c, _ => m_Heard.Add("C"));
        other.Value = 3;
        Assert.Equal(["A", "C"], m_Heard);
    }

    /// <summary>
    /// The hundredth step is the boundary. With 99 subscribers nothing is logged; with 100 all are
    /// called, yet the error already appears; with 101 the last one is not called, though it is
    /// counted; with 102 the count still reads 101.
    /// </summary>
    [Theory]
    [InlineData(99, 99, false, 99)]
    [InlineData(100, 100, true, 100)]
    [InlineData(101, 100, true, 101)]
    [InlineData(102, 100, true, 101)]
    public void Chains_are_walked_at_most_a_hundred_steps(
        int registered,
        int called,
        bool logged,
        int count
    )
    {
        var prop = new PropertyInt();
        int calls = 0;
        // Needs a new element each time: registering the same one again would only move its entry
        // and leave the chain at one.
        for (int i = 0; i < registered; i++)
            prop.RegisterAction(NewElement(), _ => calls++);

        prop.Value = 1;

        Assert.Equal(called, calls);
        Assert.Equal(count, prop.GetNotificationCount());
        Assert.Equal(logged, Errors.Contains("function call loop error!"));
    }

    [Fact]
    public void Destroyed_subscribers_are_still_called_but_are_passed_over_when_unregistering()
    {
        Element a = NewElement("A"),
            b = NewElement("B");
        var prop = Subscribed(a, b);
        // A's entry stays in the list after this, so unregistering B has to get past a destroyed
        // element to find its own entry.
        EngineObject.DestroyNow(a);

        prop.UnRegisterAction(b, null);
        prop.Value = 4;

        Assert.Equal(["A4"], m_Heard);
        Assert.Equal(1, prop.GetNotificationCount());
    }

    [Fact]
    public void A_recycled_property_drives_no_element_of_its_next_user()
    {
        var element = NewElement("Old");
        var prop = PropertyPool<PropertyInt>.Get();
        prop.Key = 3;
        prop.Cache();
        prop.RegisterAction(element, v => m_Heard.Add("old " + v));

        // Has to undo each binding made above: the key, the id in the cache and the subscriber.
        prop.Recyle();
        var again = PropertyPool<PropertyInt>.Get();
        again.Value = 5;

        // The pool hands back the object just returned, so the checks on prop below describe what
        // its next user receives.
        Assert.Same(prop, again);
        Assert.Empty(m_Heard);
        Assert.Equal(0, prop.Key);
        Assert.Null(prop.GetMonoTarget());
        Assert.Null(PropertyObject.GetPropByKey(prop.GetHashCode()));
        again.Recyle();
    }

    [Fact]
    public void Element_operations_act_on_a_live_first_subscriber_only()
    {
        var prop = new PropertyVxVector3();
        Assert.Equal(Vector3.Zero, prop.GetLocalPosition());
        Assert.False(prop.GetActiveSelf());
        Assert.Equal(0, prop.GetSiblingIndex());

        var first = NewElement("First");
        var rect = first.SceneObject.AddComponent<RectTransform>();
        // The callback does nothing; registering is what makes First the element that the
        // operations below act on.
        prop.RegisterAction(first, _ => { });
        prop.SetLocalPosition(1, 2, 3);
        prop.SetAnchoredPosition(10, 20, 30);
        prop.SetActive(false);
        // An anchored position has two components, so the 30 given for z reads back as 0.
        Assert.Equal(new Vector3(10, 20, 0), prop.GetAnchoredPosition());
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
        Assert.False(first.SceneObject.ActiveSelf);

        var second = NewElement("Second");
        prop.RegisterAction(second, _ => { });
        // First keeps its place at the head although destroyed. The operations do not move on to
        // Second, whose scale stays at one, and the getter falls back to zero.
        EngineObject.DestroyNow(first);
        prop.SetLocalScale(5, 5, 5);
        Assert.Equal(Vector3.One, second.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, prop.GetLocalScale());
    }

    [Fact]
    public void A_rectangle_moved_through_its_property_stays_where_it_was_put_after_the_layout()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var hint = NewElement("Hint");
        hint.Transform.SetParent(canvas.Transform, false);
        var rect = hint.SceneObject.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(26, 26);
        var prop = new PropertyInt();
        prop.RegisterAction(hint, _ => { });
        // A second way to the same transform: it is held as the property's value, so no subscriber
        // is needed.
        var transform = new PropertyTransform { Value = hint.Transform };

        // Scripts and the direction hints place an element by its local position; the layout keeps it there.
        prop.SetLocalPosition(-300, 120, 0);
        // The position is checked only after a frame, because it is the layout that could
        // overwrite it.
        Engine.Frame(1.0 / 30.0);
        Assert.Equal(new Vector3(-300, 120, 0), hint.Transform.LocalPosition);
        Assert.Equal(new Vector2(-300, 120), rect.AnchoredPosition);

        transform.SetLocalPosition(40, -60, 0);
        Engine.Frame(1.0 / 30.0);
        Assert.Equal(new Vector3(40, -60, 0), hint.Transform.LocalPosition);

        // A plain object takes the position as it is.
        var plain = NewElement("Plain");
        new PropertyTransform { Value = plain.Transform }.SetLocalPosition(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), plain.Transform.LocalPosition);
    }

    [Fact]
    public void Cached_properties_are_found_by_id_and_a_changed_version_is_reported()
    {
        var prop = new PropertyString();
        int id = prop.Cache();
        Assert.Equal(id, prop.Cache());
        Assert.NotEqual(0, id);

        // A version that differs from the cached one does not stop the lookup: the same object is
        // returned, and the mismatch shows only in the logged error, which ends in the id.
        prop.Version = 2;
        Assert.Same(prop, PropertyObject.GetPropByKey(id));
        Assert.Contains("[GUI] property has recycled ,please check !!! " + id, Errors);

        prop.UnCache();
        Assert.Null(PropertyObject.GetPropByKey(id));
    }

    [Fact]
    public void An_unkeyed_property_equals_null_and_parses_only_as_its_own_class()
    {
        var prop = new PropertyString();
        object? none = null;
        // A property whose key is still 0 reports itself equal to null; giving it key 4 ends that.
        Assert.True(prop.Equals(none));
        prop.Key = 4;
        Assert.False(prop.Equals(none));
        Assert.Null(prop.Parse<PropertyInt>());
        Assert.Same(prop, prop.Parse<PropertyString>());
    }
}
