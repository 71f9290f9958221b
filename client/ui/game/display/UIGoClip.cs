using VxEngine;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>Shows one of a set of scene objects, chosen by a bound 1-based index; 0 or an index past the end hides all.</summary>
public class UIGoClip : BaseElementMono
{
    internal SceneObject?[] GoList = [];

    Action<int>? m_OnIndex;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnIndex = null;
    }

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    void BindAction(int type, PropertyObject property)
    {
        if (
            (UICustomPropertyType)type != UICustomPropertyType.GoIndex
            || property is not PropertyInt i
        )
            return;
        i.RegisterAction(this, m_OnIndex ??= Show);
        Show(i.Value);
    }

    public override bool BindData(int type, PropertyObject property)
    {
        if (
            (UICustomPropertyType)type != UICustomPropertyType.GoIndex
            || property is not PropertyInt i
        )
            return false;
        Show(i.Value);
        return true;
    }

    /// <summary>Entry i is active exactly when <paramref name="index"/> is i + 1.</summary>
    public void Show(int index)
    {
        for (int i = 0; i < GoList.Length; i++)
            if (EngineObject.IsAlive(GoList[i]))
                GoList[i]!.SetActive(i + 1 == index);
    }

    public override (int id, string name)[]? GetCustomPropertyTypes() =>
        UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([UICustomPropertyType.GoIndex]);
}
