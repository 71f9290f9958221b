using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Controls;

namespace GameMain.UI.Chat;

/// <summary>A plain list of world chat that shows its end after every layout.</summary>
public class WorldChatList : UIList
{
    /// <summary>Kept for the panel assets that set it; nothing reads it.</summary>
    public float delay = 0.1f;

    public override void RecaculateLayout()
    {
        base.RecaculateLayout();
        var content = SceneObject.GetComponent<RectTransform>();
        if (content == null)
            return;
        m_ScrollView?.StopMovement();
        float overflow = content.SizeDelta.Y - m_ScrollViewSize.Y;
        content.AnchoredPosition = new(0, overflow > 0 ? overflow : 0);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        StopAllRoutines();
    }
}
