/*
 * Links a head-top label to its UI by turning four property ids into property objects. The ids
 * must be set first; Init then looks up the objects, and readers take them from the Prop
 * properties, which can still be null. Init may be called again, since it retries only what is
 * missing. Reset clears ids and objects together, so a new set of ids needs a new Init.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;
using VxGame.UI.Runtime.Models;

namespace Game.ViewObject.Components;

/// <summary>A head-top label: the UI property ids of its scale and of the name, title and HP visibility, the combat flag, and the resolved properties.</summary>
[Game, ComponentIndex(61)]
public sealed class TopLogoFollowComponent : IComponent
{
    public int LocalScalePropertyId;
    public int NameActivePropId;
    public int TitleActivePropId;
    public int HpActivePropId;
    public bool isInCombat;

    private PropertyBoolean? m_PropName;
    private PropertyBoolean? m_PropTitle;
    private PropertyBoolean? m_PropHp;
    private PropertyVxVector3? m_PropScale;

    public PropertyBoolean? PropName
    {
        get => m_PropName;
        private set => m_PropName = value;
    }

    public PropertyBoolean? PropTitle
    {
        get => m_PropTitle;
        private set => m_PropTitle = value;
    }

    public PropertyBoolean? PropHp
    {
        get => m_PropHp;
        private set => m_PropHp = value;
    }

    public PropertyVxVector3? PropScale
    {
        get => m_PropScale;
        private set => m_PropScale = value;
    }

    public void Reset()
    {
        LocalScalePropertyId = 0;
        NameActivePropId = 0;
        TitleActivePropId = 0;
        HpActivePropId = 0;
        isInCombat = false;
        // The objects must go with the ids, because Init looks up only properties that are null
        // and would otherwise keep the old ones.
        m_PropName = null;
        m_PropTitle = null;
        m_PropHp = null;
        m_PropScale = null;
    }

    /// <summary>Finds the UI properties not yet found; one found is kept until <see cref="Reset"/>.</summary>
    public void Init()
    {
        // An id of 0 counts as not set and is skipped. With an id of 5 and nothing found under
        // that key, PropName stays null and the next Init tries 5 again; once it is found,
        // changing the id has no effect before Reset.
        if (PropName is null && NameActivePropId != 0)
            PropName = GetProperty<PropertyBoolean>(NameActivePropId);
        if (PropTitle is null && TitleActivePropId != 0)
            PropTitle = GetProperty<PropertyBoolean>(TitleActivePropId);
        if (PropHp is null && HpActivePropId != 0)
            PropHp = GetProperty<PropertyBoolean>(HpActivePropId);
        if (PropScale is null && LocalScalePropertyId != 0)
            PropScale = GetProperty<PropertyVxVector3>(LocalScalePropertyId);
    }

    /// <summary>
    /// Gives null when the key yields no object, which leaves the property open for a later try.
    /// </summary>
    private static T? GetProperty<T>(int propId)
        where T : PropertyObject => PropertyObject.GetPropByKey(propId)?.Parse<T>();
}
