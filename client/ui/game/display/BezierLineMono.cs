using System.Globalization;
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>
/// A curved line over a row of point markers: the view model gives the number of points and, point by point, a
/// height between the lowest and the highest mark; the markers move there and the graphic's own copy of the curve
/// material is told where each point lies on screen, so that its shader draws the line through them.
/// </summary>
public class BezierLineMono : BaseElementMono
{
    public const int LINE_POINT_SIZE = 5;

    public Graphic? TargetGraphic;
    public Material? EffectMaterial;
    public Transform? HighestPoint;
    public Transform? LowestPoint;
    public RectTransform[] ChildPointArray = [];
    public RectTransform? EndPointLine;
    public RectTransform? EndPointLineEnd;
    protected float m_PointPosY;
    protected int m_PointCount = LINE_POINT_SIZE;

    static readonly int s_PointCount = Shader.PropertyToID("_PointCount");
    static readonly int s_ScreenHeight = Shader.PropertyToID("_ScreenHeight");
    static int[] s_PointIds = [];

    Action<int>? m_OnCount;
    Action<float>? m_OnPosition;
    Action<int>? m_OnIndex;

    /// <summary>The number of points the line has.</summary>
    public int PointCount => m_PointCount;

    /// <summary>The world height the next placed point takes.</summary>
    public float PointPosY => m_PointPosY;

    protected override void OnCopied()
    {
        base.OnCopied();
        ChildPointArray = [.. ChildPointArray];
        m_OnCount = null;
        m_OnPosition = null;
        m_OnIndex = null;
    }

    public override void UIAwake()
    {
        if (isUIAwaked)
            return;
        base.UIAwake();
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
        if (TargetGraphic != null && EffectMaterial != null)
            TargetGraphic.Material = new Material(EffectMaterial);
    }

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    void BindAction(int type, PropertyObject property)
    {
        switch ((UICustomPropertyType)type)
        {
            case UICustomPropertyType.PointCount when property is PropertyInt c:
                c.RegisterAction(this, m_OnCount ??= OnPointCount);
                OnPointCount(c.Value);
                break;
            case UICustomPropertyType.PointPosition when property is PropertyFloat p:
                p.RegisterAction(this, m_OnPosition ??= OnPointPosition);
                OnPointPosition(p.Value);
                break;
            case UICustomPropertyType.PointIndex when property is PropertyInt i:
                i.RegisterAction(this, m_OnIndex ??= OnPointIndex);
                OnPointIndex(i.Value);
                break;
        }
    }

    /// <summary>The curve line on a scene object, or none: how scripts reach one.</summary>
    public static BezierLineMono? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<BezierLineMono>();
    }

    /// <summary>The graphic's own copy of the curve material, which is told the points; none without one.</summary>
    public Material? LineMaterial =>
        TargetGraphic != null && EngineObject.IsAlive(TargetGraphic)
            ? TargetGraphic.Material
            : null;

    public void OnPointCount(int count)
    {
        m_PointCount = count;
        for (int i = 0; i < ChildPointArray.Length; i++)
            if (EngineObject.IsAlive(ChildPointArray[i]))
                ChildPointArray[i].SceneObject.SetActive(i < count);
        var material = LineMaterial;
        if (material != null)
        {
            material.SetFloat(s_PointCount, count);
            material.SetFloat(s_ScreenHeight, Device.ScreenHeight);
        }
    }

    public void OnPointPosition(float value)
    {
        float low = LowestPoint != null ? LowestPoint.Position.Y : 0f;
        float high = HighestPoint != null ? HighestPoint.Position.Y : 0f;
        m_PointPosY = low + (high - low) * value;
    }

    public void OnPointIndex(int index)
    {
        var p = Vector3.Zero;
        if (
            index >= 0
            && index < ChildPointArray.Length
            && EngineObject.IsAlive(ChildPointArray[index])
        )
        {
            var marker = ChildPointArray[index];
            var world = marker.Transform.Position;
            p = new Vector3(world.X, m_PointPosY, world.Z);
            MoveTo(marker, p);
            if (index == m_PointCount - 1 && EndPointLine != null && EndPointLineEnd != null)
            {
                float height = MathF.Abs(
                    marker.AnchoredPosition.Y - EndPointLineEnd.AnchoredPosition.Y
                );
                EndPointLine.SizeDelta = new Vector2(EndPointLine.SizeDelta.X, height);
                var line = EndPointLine.Transform.Position;
                MoveTo(EndPointLine, new Vector3(p.X, line.Y, line.Z));
            }
        }
        var material = LineMaterial;
        if (material == null)
            return;
        // Without a UI camera the canvases are overlays, whose world positions are already screen pixels.
        var s = ScreenRects.WorldToScreenPoint(UICanvasLayerManager.Instance.UICamera, p);
        material.SetVector(PointId(index), new Vector4(s.X, Device.ScreenHeight - s.Y, 0, 0));
        material.SetFloat(s_ScreenHeight, Device.ScreenHeight);
    }

    // A rectangle's place is its anchored position, which layout applies to the transform: the world move is made
    // there, as the same step in the parent's space.
    static void MoveTo(RectTransform rect, Vector3 world)
    {
        var t = rect.Transform;
        var parent = t.Parent;
        var local = parent != null ? parent.InverseTransformPoint(world) : world;
        var step = local - t.LocalPosition;
        rect.AnchoredPosition += new Vector2(step.X, step.Y);
    }

    // "_Point0", "_Point1"...: ids made once per index, so placing points builds no strings.
    static int PointId(int index)
    {
        if (index < 0)
            return Shader.PropertyToID("_Point" + index.ToString(CultureInfo.InvariantCulture));
        if (index >= s_PointIds.Length)
        {
            var ids = new int[Math.Max(index + 1, 16)];
            for (int i = 0; i < ids.Length; i++)
                ids[i] = Shader.PropertyToID("_Point" + i.ToString(CultureInfo.InvariantCulture));
            s_PointIds = ids;
        }
        return s_PointIds[index];
    }

    public override (int id, string name)[]? GetCustomPropertyTypes() =>
        UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([
            UICustomPropertyType.PointCount,
            UICustomPropertyType.PointPosition,
            UICustomPropertyType.PointIndex,
        ]);
}
