using VxEngine.Canvas;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>
/// Fades, disables or lets clicks through a whole branch: its alpha multiplies every graphic below it, and
/// groups above count too unless it ignores them.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    float m_Alpha = 1f;
    bool m_Interactable = true;
    bool m_BlocksRaycasts = true;
    bool m_IgnoreParentGroups;

    /// <summary>
    /// Multiplies the alpha of every graphic below, 0 to 1 (clamped); groups above multiply on top unless ignored.
    /// </summary>
    public float Alpha
    {
        get => m_Alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (m_Alpha == value)
                return;
            m_Alpha = value;
            Notify();
        }
    }

    /// <summary>Whether the controls below take input.</summary>
    public bool Interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
                return;
            m_Interactable = value;
            Notify();
        }
    }

    /// <summary>Whether the graphics below can be hit by pointers; off lets pointers reach what lies behind.</summary>
    public bool BlocksRaycasts
    {
        get => m_BlocksRaycasts;
        set
        {
            if (m_BlocksRaycasts == value)
                return;
            m_BlocksRaycasts = value;
            Notify();
        }
    }

    /// <summary>Whether groups above this one stop counting below it.</summary>
    public bool IgnoreParentGroups
    {
        get => m_IgnoreParentGroups;
        set
        {
            if (m_IgnoreParentGroups == value)
                return;
            m_IgnoreParentGroups = value;
            Notify();
        }
    }

    /// <summary>Tells the objects below that the group's alpha or interaction changed.</summary>
    protected override void OnEnable() => Notify();

    /// <summary>Tells the objects below that the group no longer applies.</summary>
    protected override void OnDisable() => Notify();

    void Notify()
    {
        var list = ListPool<UIBehaviour>.Get();
        SceneObject.GetComponentsInChildren(list, includeInactive: true);
        foreach (var b in list)
            if (IsAlive(b))
                b.OnCanvasGroupChanged();
        ListPool<UIBehaviour>.Release(list);
    }

    /// <summary>Whether every group from this object up (to the first that ignores its parents) lets controls take input.</summary>
    public static bool AllowsInteraction(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled)
            {
                if (!g.m_Interactable)
                    return false;
                if (g.m_IgnoreParentGroups)
                    return true;
            }
        }
        return true;
    }

    /// <summary>Whether every group from this object up lets pointers hit it.</summary>
    public static bool AllowsRaycasts(Transform from)
    {
        for (var t = from; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled)
            {
                if (!g.m_BlocksRaycasts)
                    return false;
                if (g.m_IgnoreParentGroups)
                    return true;
            }
        }
        return true;
    }
}
