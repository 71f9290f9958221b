using VxEngine;

namespace VxGame.UI.Runtime.Controls;

/// <summary>A list whose rows are tabs: each tab it adds gets a content node of its own for its sub-panel.</summary>
public class UITabGroup : UIList
{
    internal SceneObject? m_ContentsGroup;
    internal SceneObject? m_ContentTemplate;
    List<SceneObject> m_Contents = [];

    public IReadOnlyList<SceneObject> Contents => m_Contents;

    /// <summary>How many content nodes the group has made.</summary>
    public int ContentCount => m_Contents.Count;

    /// <summary>The content node made for the tab added <paramref name="index"/>th (from 0).</summary>
    public SceneObject ContentAt(int index) => m_Contents[index];

    /// <summary>The tab group on a scene object, or none: how scripts reach one.</summary>
    public static UITabGroup? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UITabGroup>();
    }

    protected override void Awake()
    {
        base.Awake();
        m_ContentTemplate?.SetActive(false);
    }

    protected override void OnCopied()
    {
        base.OnCopied();
        m_Contents = [];
    }

    protected override UIListItem AddChild(UIListItem? template)
    {
        var item = base.AddChild(template);
        var tab = item.SceneObject.GetComponent<UITab>();
        if (m_ContentTemplate != null && m_ContentsGroup != null && tab != null)
        {
            var content = Instantiate(m_ContentTemplate, m_ContentsGroup.Transform);
            content.SetActive(true);
            tab.Content = content.Transform;
            m_Contents.Add(content);
        }
        return item;
    }
}
