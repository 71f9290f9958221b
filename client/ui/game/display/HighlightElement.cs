/*
 * Turns a bound world position and size into a rectangle in the parent's space and writes it to
 * the image's material as one vector. UIAwake fetches the material; values then come through
 * handlers registered by RegistDataBind or singly through BindData. Both routes end in the same
 * two change methods, each storing its half before Refresh writes the whole.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>
/// Cuts a highlight hole around a target: writes the target's rectangle, in the parent's space, into a vector of
/// its image's material that the shader keeps clear.
/// </summary>
public class HighlightElement : BaseElementMono
{
    protected Material? m_Material;
    protected string m_ShaderProperty = "_CustomClipRect";
    protected Vector3 m_TargetPosition;
    protected Vector3 m_SizeDelta;

    Action<Vector3>? m_OnPosition;
    Action<Vector3>? m_OnSize;

    /// <summary>The rectangle last written: left, bottom, right, top.</summary>
    public Vector4 ClipRect { get; private set; }

    /// <summary>
    /// The cached delegates are bound to the instance that made them, so a copy has to build its
    /// own.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        m_Material = null;
        m_OnPosition = m_OnSize = null;
    }

    public override void UIAwake()
    {
        if (isUIAwaked)
            return;
        m_Material = SceneObject.GetComponent<UIImage>()?.Material;
        base.UIAwake();
    }

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(
            this,
            obj as UIDataSource,
            m_Material == null ? null : BindAction
        );

    void BindAction(int type, PropertyObject property)
    {
        if (property is not PropertyVxVector3 v)
            return;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Position:
                v.RegisterAction(this, m_OnPosition ??= OnPositionChange);
                OnPositionChange(v.Value);
                break;
            case DynamicPropertyType.SizeDelta:
                v.RegisterAction(this, m_OnSize ??= OnSizeDeltaChange);
                OnSizeDeltaChange(v.Value);
                break;
        }
    }

    /// <summary>
    /// Applies one value without registering for later ones; true means it was used, which takes a
    /// material, a vector property and a handled type.
    /// </summary>
    public override bool BindData(int type, PropertyObject property)
    {
        if (m_Material == null || property is not PropertyVxVector3 v)
            return false;
        switch ((DynamicPropertyType)type)
        {
            case DynamicPropertyType.Position:
                OnPositionChange(v.Value);
                return true;
            case DynamicPropertyType.SizeDelta:
                OnSizeDeltaChange(v.Value);
                return true;
        }
        return false;
    }

    /// <summary>The target's world position, kept in the parent's space.</summary>
    public virtual void OnPositionChange(Vector3 world)
    {
        var parent = SceneObject.Transform.Parent;
        // Converted with the parent's placement at this moment: if the parent moves later, the
        // stored point stays until a new position arrives.
        m_TargetPosition = parent != null ? parent.InverseTransformPoint(world) : world;
        Refresh();
    }

    public virtual void OnSizeDeltaChange(Vector3 size)
    {
        // Unlike the position, the size is taken as given, so it counts in the parent's units.
        m_SizeDelta = size;
        Refresh();
    }

    void Refresh()
    {
        float x = m_TargetPosition.X,
            y = m_TargetPosition.Y,
            hw = m_SizeDelta.X / 2,
            hh = m_SizeDelta.Y / 2;
        // The position is the centre: (100, 50) with size (40, 20) gives (80, 40, 120, 60). Before
        // a size arrives the rectangle has no area.
        ClipRect = new Vector4(x - hw, y - hh, x + hw, y + hh);
        if (m_Material != null && EngineObject.IsAlive(m_Material))
            m_Material.SetVector(m_ShaderProperty, ClipRect);
    }
}
