using VxEngine;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>One cell of an endless list: the row's rectangle in the content's coordinates, y up, (x, y) its lower left corner.</summary>
public sealed class ListItemRect
{
    internal int Index;
    internal Rect m_Rect;

    /// <summary>Node mode: the cell overlapped the window at the last check and has data.</summary>
    internal bool IsVisible;

    /// <summary>Node mode: the row item that shows this row.</summary>
    internal UIListItem? TargetListItem;
    int m_NodeDataHashCode = -1;

    public ListItemRect(float x, float y, float width, float height, int index)
    {
        m_Rect = new Rect(x, y, width, height);
        Index = index;
    }

    /// <summary>True for an overlap of positive area; touching edges do not overlap.</summary>
    public bool Overlaps(Rect otherRect) =>
        m_Rect.XMax > otherRect.X
        && otherRect.XMax > m_Rect.X
        && m_Rect.YMax > otherRect.Y
        && otherRect.YMax > m_Rect.Y;

    public bool IsItemVisible(Rect otherRect, int dataLength, out UIListItem? item)
    {
        item = TargetListItem;
        return Overlaps(otherRect) && Index < dataLength;
    }

    /// <summary>Binds the row item again only when another node data arrived.</summary>
    public bool RefreshItemData(BindingNodeData data)
    {
        int hash = data.GetHashCode();
        if (hash == m_NodeDataHashCode || TargetListItem == null)
            return false;
        m_NodeDataHashCode = hash;
        if (!TargetListItem.SceneObject.ActiveInHierarchy)
            TargetListItem.SetActive(true);
        TargetListItem.RegistDataBind(data);
        return true;
    }

    public void ResetListItem()
    {
        if (TargetListItem != null && TargetListItem.SceneObject.ActiveSelf)
            TargetListItem.SetActive(false);
        TargetListItem = null;
        m_NodeDataHashCode = -1;
    }

    public void ResetData() => m_NodeDataHashCode = -1;

    public override string ToString() =>
        string.Format(
            System.Globalization.CultureInfo.InvariantCulture,
            "index:{0},x:{1},y:{2},w:{3},h:{4}",
            Index,
            m_Rect.X,
            m_Rect.Y,
            m_Rect.Width,
            m_Rect.Height
        );
}

/// <summary>A row item of an endless list: it shows the cell it is given and hides while it has none.</summary>
public class UIEndLessListItem : UIListItem
{
    protected ListItemRect? listItemRect;

    public ListItemRect? Rect
    {
        get => listItemRect;
        set
        {
            SetActive(value != null);
            listItemRect = value;
        }
    }

    public bool IsVisible => listItemRect != null && listItemRect.IsVisible;

    protected override void OnCopied()
    {
        base.OnCopied();
        listItemRect = null;
    }
}
