using System.Numerics;
using VxEngine;
using VxEngine.Canvas;

namespace Game.UI;

/// <summary>
/// Sizes its rectangle to cover a list of other rectangles, between a smallest and a largest size, re-checking
/// every 15 frames (a backdrop that grows with the text it holds). The name's spelling is kept: panels store it.
/// </summary>
public class UISzieBind : UIBehaviour
{
    public const int INTERVAL = 15;

    internal Vector2 MinSize;

    /// <summary>Largest size per axis; 0 or less leaves that axis uncapped.</summary>
    internal Vector2 MaxSize;
    internal List<RectTransform?> RectList = [];
    internal int AggregateValue;

    RectTransform? m_RectTransform;

    public RectTransform? RectTransform =>
        m_RectTransform ??= SceneObject.GetComponent<RectTransform>();

    protected override void Awake()
    {
        base.Awake();
        SetDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetDirty();
    }

    protected override void Start()
    {
        base.Start();
        SetDirty();
    }

    /// <summary>Applies the size on the next two frames, then every 15 again.</summary>
    public void SetDirty() => AggregateValue = INTERVAL * 2;

    protected override void LateUpdate()
    {
        if (AggregateValue > INTERVAL - 1)
        {
            AggregateValue -= INTERVAL;
            UpdateSize();
        }
        AggregateValue++;
    }

    public void UpdateSize()
    {
        if (RectTransform is { } own)
            own.SizeDelta = CalcSizeSimple();
    }

    public Vector2 CalcSizeSimple()
    {
        var size = MinSize;
        foreach (var rect in RectList)
        {
            if (!IsAlive(rect))
                continue;
            size.X = MathF.Max(size.X, rect!.SizeDelta.X);
            size.Y = MathF.Max(size.Y, rect.SizeDelta.Y);
        }
        if (MaxSize.X > 0)
            size.X = MathF.Min(size.X, MaxSize.X);
        if (MaxSize.Y > 0)
            size.Y = MathF.Min(size.Y, MaxSize.Y);
        return size;
    }
}
