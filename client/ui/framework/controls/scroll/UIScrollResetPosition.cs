using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Components;

/// <summary>Offers the scripts a function property "ResetPosition" that puts the scroll view's content back at the start across its axis.</summary>
[UIBindProp(43, "FunctionCall", "function")]
public class UIScrollResetPosition : BaseElementMono
{
    internal ScrollView? TargetScrollView;
    Action? m_Reset;

    // A copy gets its own bound delegate: the copied one would call back into the original.
    protected override void OnCopied()
    {
        base.OnCopied();
        m_Reset = null;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        TargetScrollView ??= SceneObject.GetComponent<ScrollView>();
    }

    public override bool BindData(int customType, PropertyObject property)
    {
        if (
            customType == (int)DynamicPropertyType.FunctionCall
            && property is PropertyFunction function
            && function.Value == "ResetPosition"
        )
            function.Function = m_Reset ??= ResetPosition;
        return base.BindData(customType, property);
    }

    protected void ResetPosition()
    {
        TargetScrollView ??= SceneObject.GetComponent<ScrollView>();
        if (TargetScrollView?.Content is not { } content)
            return;
        var p = content.AnchoredPosition;
        content.AnchoredPosition = TargetScrollView.Horizontal
            ? new Vector2(0, p.Y)
            : new Vector2(p.X, 0);
    }
}
