using System.Globalization;
using System.Numerics;

namespace VxGame.UI.Runtime.Models;

// The value properties: a set that changes the value tells the data source, then every subscriber in order.

/// <summary>A flag that a panel shows.</summary>
public sealed class PropertyBoolean : PropertyBinding<bool>, IValueProperty<bool>
{
    bool m_Value;
    bool m_ValueInited;

    public bool Value
    {
        get => m_Value;
        set
        {
            m_ValueInited = true;
            if (m_Value == value)
                return;
            m_Value = value;
            RaiseValueChange();
            NotifyChange(value);
        }
    }

    /// <summary>Stores without telling anyone: a toggle mirrors a user's click back this way.</summary>
    public void SetValue(bool value)
    {
        m_ValueInited = true;
        m_Value = value;
    }

    /// <summary>Whether the value was ever set since the property came from its pool.</summary>
    public bool ValueIsAvailable => m_ValueInited;

    public override string ToString() => m_Value ? "True" : "False";

    public override void Recyle()
    {
        m_ValueInited = false;
        base.Recyle();
        m_Value = false;
        RecyleToPool(this);
    }
}

/// <summary>A whole number that a panel shows.</summary>
public sealed class PropertyInt : PropertyBinding<int>, IValueProperty<int>
{
    int m_Value;

    public int Value
    {
        get => m_Value;
        set
        {
            if (m_Value == value)
                return;
            m_Value = value;
            RaiseValueChange();
            NotifyChange(value);
        }
    }

    public override string ToString() => m_Value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Equal to another int property of the same value; scripts compare them this way.</summary>
    public override bool Equals(object? obj) =>
        obj is PropertyInt other && other.m_Value == m_Value;

    public override int GetHashCode() => base.GetHashCode();

    public override void Recyle()
    {
        base.Recyle();
        m_Value = 0;
        RecyleToPool(this);
    }
}

/// <summary>A number that a panel shows; it can also follow a game event that carries a float.</summary>
public sealed class PropertyFloat : PropertyBinding<float>, IValueProperty<float>
{
    float m_Value;
    List<int>? m_EventIds;
    Action<object?>? m_OnEventChange;

    public float Value
    {
        get => m_Value;
        set
        {
            if (m_Value == value || (float.IsNaN(m_Value) && float.IsNaN(value)))
                return;
            m_Value = value;
            RaiseValueChange();
            NotifyChange(value);
        }
    }

    public void SetValue(float value) => m_Value = value;

    /// <summary>Sets the property from every later game event <paramref name="eventId"/>.</summary>
    public void RegisterEvent(int eventId)
    {
        m_OnEventChange ??= OnEventChange;
        UIPackageProxy.RegisterEventListener(eventId, GetHashCode(), m_OnEventChange);
        (m_EventIds ??= new List<int>(2)).Add(eventId);
    }

    public void RemoveEvent(int eventId)
    {
        UIPackageProxy.RemoveEventListener(eventId, GetHashCode());
        m_EventIds?.Remove(eventId);
    }

    void OnEventChange(object? eventFloatArg)
    {
        if (eventFloatArg is UIEventFloatArg arg)
            Value = arg.Value;
    }

    public override string ToString() => m_Value.ToString(CultureInfo.InvariantCulture);

    public override void Recyle()
    {
        // A recycled property leaves the events it followed, or it would drive its next user's element.
        if (m_EventIds != null)
        {
            for (int i = 0; i < m_EventIds.Count; i++)
                UIPackageProxy.RemoveEventListener(m_EventIds[i], GetHashCode());
            m_EventIds.Clear();
        }
        base.Recyle();
        m_Value = 0f;
        RecyleToPool(this);
    }
}

/// <summary>A text that a panel shows.</summary>
public sealed class PropertyString : PropertyBinding<string?>, IValueProperty<string?>
{
    string? m_Value = "";

    public string? Value
    {
        get => m_Value;
        set
        {
            if (string.Equals(m_Value, value, StringComparison.Ordinal))
                return;
            m_Value = value;
            RaiseValueChange();
            NotifyChange(value);
        }
    }

    public override string ToString() => m_Value ?? "";

    public override void Recyle()
    {
        base.Recyle();
        m_Value = "";
        RecyleToPool(this);
    }
}

/// <summary>Three floats that a panel shows: a position, a scale, a rotation or a size.</summary>
public sealed class PropertyVxVector3 : PropertyBinding<Vector3>, IValueProperty<Vector3>
{
    // Smaller moves than this are no change (a squared length).
    const float Epsilon = 9.9999994e-11f;

    Vector3 m_Value;
    bool m_ValueInited;

    public Vector3 Value
    {
        get => m_Value;
        set
        {
            m_ValueInited = true;
            if ((value - m_Value).LengthSquared() < Epsilon)
                return;
            m_Value = value;
            RaiseValueChange();
            NotifyChange(value);
        }
    }

    /// <summary>Stores without telling anyone: the binding writes an element's current pose this way.</summary>
    public void SetValue(float x, float y, float z)
    {
        m_ValueInited = true;
        m_Value = new Vector3(x, y, z);
    }

    public bool ValueIsAvailable => m_ValueInited;

    public override string ToString() => "";

    public override void Recyle()
    {
        base.Recyle();
        m_Value = Vector3.Zero;
        m_ValueInited = false;
        RecyleToPool(this);
    }
}
