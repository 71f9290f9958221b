using VxGame.UI.Runtime.Controls;

namespace Game.UI;

/// <summary>
/// A bound list laid out by an arc view, or by a wheel when it has one (the wheel wins). Every change of the data
/// puts the arc back to its top and the wheel back to angle 0. Script scroll requests count from 1 here.
/// </summary>
public class UIArcList : UIList
{
    internal UIArcScrollView? m_arcScrollView;
    internal UICircularScrollView? m_circularScrollView;

    public override void RecaculateLayout()
    {
        if (!m_AutoLayout)
            return;
        if (m_circularScrollView != null)
        {
            m_circularScrollView.RefreshChildrenList();
            m_circularScrollView.RefreshAllChildrenRot();
            m_circularScrollView.ScrollToInit();
        }
        else if (m_arcScrollView != null)
        {
            m_arcScrollView.RefreshChildrenList();
            m_arcScrollView.ScrollToTop();
        }
        else
            base.RecaculateLayout();
    }

    public override void ScrollToIndex(int targetIndex, float duration)
    {
        if (m_circularScrollView != null)
            m_circularScrollView.ScrollToIndex(targetIndex);
        else if (m_arcScrollView != null)
            m_arcScrollView.ScrollToIndex(targetIndex);
        else
            base.ScrollToIndex(targetIndex, duration);
    }

    public override void OnScrollToIndex(int index, float duration)
    {
        if (m_circularScrollView != null)
            m_circularScrollView.ScrollToIndex(index - 1);
        else if (m_arcScrollView != null)
            m_arcScrollView.ScrollToIndex(index - 1);
        else
            base.OnScrollToIndex(index, duration);
    }
}
