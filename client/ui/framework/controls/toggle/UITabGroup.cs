using VxEngine;

namespace VxGame.UI.Runtime.Controls;

/// <summary>A list whose rows are tabs: each tab it adds gets a content node of its own for its sub-panel.</summary>
public class UITabGroup : UIList
{
    internal SceneObject? m_ContentsGroup;
    internal SceneObject? m_ContentTemplate;
    List<SceneObject> m_Contents = [];

    public IReadOnlyList<SceneObject> Contents => m_Contents;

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
