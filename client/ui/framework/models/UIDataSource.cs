/*
 * Owns a table of pooled properties and turns their separate changes into one event. The typed
 * adds take a property from its class's pool, key it and install a shared callback; when its value
 * changes, the property calls back with its key and the source passes that on together with its
 * own data key. Destroy sends the properties back to their pools, and recycling the source does
 * this before the source itself becomes free for reuse.
 */
using System.Globalization;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime.Models;

/// <summary>Called with (source key, property key) when a property of a source changed; 0 stands for all.</summary>
public delegate void DataBindingUpdateHandler(int sourceKey, int key);

/// <summary>One view-model object: typed properties by the key of their names, the unit that elements bind to.</summary>
public sealed class UIDataSource : RecycleableObject
{
    /// <summary>
    /// Sent with each change event; 0 after Destroy, so a reused source needs SetDataKey before its
    /// events can be told apart.
    /// </summary>
    int m_DataKey;

    internal DataBindingUpdateHandler? DataSourcePropertyChangeEvent;

    public readonly Dictionary<int, PropertyObject> Properties = new();

    /// <summary>Set by the binding that shows this source; the binding factory's play requests call it.</summary>
    public Action<string, bool, bool>? PlayAnimation;

    internal Action<string>? StopAnimation;

    /// <summary>
    /// Made once and shared by the properties, so an add allocates no delegate. It reads the data
    /// key when called, so SetDataKey also holds for properties added earlier.
    /// </summary>
    readonly Action<int> m_OnPropertyChange;

    public UIDataSource() => m_OnPropertyChange = OnDataSourcePropertyChange;

    public UIDataSource(int key)
        : this() => m_DataKey = key;

    public int DataKey => m_DataKey;

    /// <summary>
    /// A repeated key logs an error and gives back the property already there, with its value and
    /// subscribers. That property must be of class T, or the cast throws.
    /// </summary>
    T Add<T>(int key)
        where T : PropertyObject, new()
    {
        if (Properties.TryGetValue(key, out var existing))
        {
            UILog.Error("duplicate property key = " + key.ToString(CultureInfo.InvariantCulture));
            return (T)existing;
        }
        var prop = PropertyPool<T>.Get();
        prop.Key = key;
        prop.OnValueChange = m_OnPropertyChange;
        Properties.Add(key, prop);
        return prop;
    }

    public PropertyInt AddInt(int key) => Add<PropertyInt>(key);

    public PropertyString AddString(int key) => Add<PropertyString>(key);

    public PropertyFunction AddFunction(int key) => Add<PropertyFunction>(key);

    public PropertyBoolean AddBoolean(int key) => Add<PropertyBoolean>(key);

    public PropertyFloat AddFloat(int key) => Add<PropertyFloat>(key);

    public PropertyVxVector3 AddVector3(int key) => Add<PropertyVxVector3>(key);

    public PropertyAnimation AddAnimation(int key) => Add<PropertyAnimation>(key);

    public PropertyEffect AddEffectController(int key) => Add<PropertyEffect>(key);

    /// <summary>A script function; storing it raises nothing.</summary>
    public PropertyLuaFunction AddLuaFunction(int key, UIEventHandler? value)
    {
        if (Properties.TryGetValue(key, out var existing))
        {
            UILog.Error("duplicate property key = " + key.ToString(CultureInfo.InvariantCulture));
            return (PropertyLuaFunction)existing;
        }
        var prop = PropertyPool<PropertyLuaFunction>.Get();
        prop.Key = key;
        // Stored before the change callback is installed, so the first handler cannot reach the
        // source's listeners as a change.
        prop.SetValueSilently(value);
        prop.OnValueChange = m_OnPropertyChange;
        Properties.Add(key, prop);
        return prop;
    }

    /// <summary>A transform slot for the binding to fill; it never raises a change.</summary>
    public PropertyTransform AddTransform(int key)
    {
        if (Properties.TryGetValue(key, out var existing))
        {
            UILog.Error("duplicate property key = " + key.ToString(CultureInfo.InvariantCulture));
            return (PropertyTransform)existing;
        }
        // No change callback is installed here, unlike in the other adds, which is what keeps the
        // slot silent.
        var prop = PropertyPool<PropertyTransform>.Get();
        prop.Key = key;
        Properties.Add(key, prop);
        return prop;
    }

    /// <summary>
    /// Files a property under the key it already carries, so Key must be set beforehand. Its change
    /// callback stays as the caller left it. Once filed, it is recycled by Destroy with the rest;
    /// on a duplicate key the existing one stays and the new one remains the caller's.
    /// </summary>
    public void AddCustomProperty(PropertyObject? property)
    {
        if (property == null)
            return;
        if (!Properties.TryAdd(property.Key, property))
            UILog.Error(
                "duplicate property key = " + property.Key.ToString(CultureInfo.InvariantCulture)
            );
    }

    /// <summary>
    /// Replaces an existing entry without the duplicate error of the adds.
    /// </summary>
    public void SetFunction(int key, PropertyLuaFunction value) => Properties[key] = value;

    public PropertyObject? GetProperty(int key) => Properties.GetValueOrDefault(key);

    public bool TryGetProperty(int key, out PropertyObject? property)
    {
        property = null;
        return Properties.TryGetValue(key, out property);
    }

    public void SetDataKey(int dataKey) => m_DataKey = dataKey;

    /// <summary>
    /// A change of property 42 in a source with data key 7 reaches the listener as (7, 42); without
    /// a listener it is dropped.
    /// </summary>
    public void OnDataSourcePropertyChange(int propertyKey) =>
        DataSourcePropertyChangeEvent?.Invoke(m_DataKey, propertyKey);

    /// <summary>
    /// Drops the subscribers only; the properties stay in the table with their keys and values.
    /// </summary>
    public void ClearPropertyNotifications()
    {
        foreach (var prop in Properties.Values)
            prop.ClearNotifications();
    }

    /// <summary>Returns every property to its pool and forgets them, even when one of them fails.</summary>
    public void Destroy()
    {
        try
        {
            foreach (var prop in Properties.Values)
                prop.Recyle();
        }
        finally
        {
            // Runs even when a recycle throws, though the exception still reaches the caller. A
            // table left filled would lead old keys to properties that their pools may already
            // have given to another source.
            m_DataKey = 0;
            Properties.Clear();
        }
    }

    /// <summary>
    /// Called by the record pool with its present size. The cleanup comes before the base call
    /// marks the record free, so the next user inherits no properties or callbacks. With a limit of
    /// 10, a pool of 9 keeps the record and a pool of 10 drops it.
    /// </summary>
    internal override bool Recyle(int currentCountInPool)
    {
        Destroy();
        DataSourcePropertyChangeEvent = null;
        PlayAnimation = null;
        StopAnimation = null;
        return base.Recyle(currentCountInPool);
    }
}
