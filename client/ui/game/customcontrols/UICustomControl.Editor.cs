/*
 * Gives a control its side of the layout editor: a drag handle, its reaction to selection, and its
 * coupling with a parent or child control. UICreate builds or reuses the handle and lays it over
 * the control, and ForgetHandle lets go of it. OnSelected and ChangeBind work on the pair, so a
 * change to one control also reaches its partner.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;

namespace Game.UI;

public partial class UICustomControl
{
    internal SceneObject? createImage;
    UICustomControlDrag? m_UiCustomControlDrag;

    public UICustomControlDrag? ControlDrag => m_UiCustomControlDrag;

    /// <summary>Makes the transparent drag handle the editor moves this control by, under the editor's root.</summary>
    public void UICreate()
    {
        // A live handle is reused and only placed again; after ForgetHandle or destruction a new
        // one is built.
        if (!EngineObject.IsAlive(createImage))
        {
            createImage = new SceneObject(SceneObject.Name + UICustomControlManage.CREAT_NAME);
            createImage.AddComponent<RectTransform>();
            var image = createImage.AddComponent<Image>();
            image.Color = new Color(1, 1, 1, 0);
            m_UiCustomControlDrag = createImage.AddComponent<UICustomControlDrag>();
            m_UiCustomControlDrag.realSelf = SceneObject;
            m_UiCustomControlDrag.Control = this;
        }
        // Checked on every call, since a reused handle may sit under another root. It comes before
        // the placing below, because SetWorld converts the position through the parent.
        var parent = UICustomControlManage.parentTransformTarget;
        if (parent != null && !ReferenceEquals(createImage!.Transform.Parent, parent))
            createImage.Transform.SetParent(parent, false);
        // A child control's own handle is switched off.
        m_UiCustomControlDrag!.SetEnable(!IsChild);
        // maxSize, when set, decides the handle's size, position and scale in place of the
        // control's own rectangle.
        var source = maxSize ?? RectTransform;
        var handleRect = createImage!.GetComponent<RectTransform>()!;
        if (source != null)
        {
            handleRect.SizeDelta = source.Size;
            RectPlacement.SetWorld(handleRect.Transform, source.Transform.Position);
            handleRect.Transform.LocalScale = source.Transform.LocalScale;
        }
        StartModify();
    }

    public void StartModify() => SceneObject.SetActive(true);

    /// <summary>Drops the drag handle of an editor that closed, so that the closed editor's tree can go.</summary>
    internal void ForgetHandle()
    {
        createImage = null;
        m_UiCustomControlDrag = null;
    }

    /// <summary>
    /// The selection moved to <paramref name="newControl"/>: a parent shows its child while either is selected,
    /// and the panel of the control's UI part opens with it.
    /// </summary>
    public void OnSelected(bool value, UICustomControl? newControl)
    {
        if (ChildCustomControl is { } child)
        {
            child.ParentCustomControl = this;
            // Selecting this control or moving on to its child keeps the child visible; moving to
            // any other control hides it and closes the panel.
            bool shown = value || ReferenceEquals(newControl, child);
            SetActive(child, shown);
            if (m_UIPartCache != null)
            {
                if (shown)
                {
                    ShowUI(m_UIPartCache.PanelId);
                    child.ChangeImageColor(child.setColor);
                }
                else
                    CloseUI(m_UIPartCache.PanelId);
            }
        }
        // The same rule seen from the child: it stays visible when the selection passes to its
        // parent, and the parent's UI part is preferred over its own.
        if (m_ParentCustomControl is { } parent)
        {
            bool shown = value || ReferenceEquals(newControl, parent);
            SetActive(this, shown);
            var part = parent.m_UIPartCache ?? m_UIPartCache;
            if (part != null)
            {
                if (shown)
                    ShowUI(part.PanelId);
                else
                    CloseUI(part.PanelId);
            }
        }
    }

    public static void SetActive(UICustomControl control, bool value)
    {
        control.SceneObject.SetActive(value);
        if (EngineObject.IsAlive(control.createImage))
            control.createImage!.SetActive(value);
    }

    /// <summary>Couples or uncouples this control and its partner; coupling gives the partner this one's size and alpha.</summary>
    public void ChangeBind(bool value, bool changeOther)
    {
        // Returns when the state is already right or the control has no part in a pair.
        if (IsBind == value || (!IsParent && !IsChild))
            return;
        IsBind = value;
        var partner = m_ParentCustomControl ?? ChildCustomControl;
        if (partner == null)
            return;
        if (value)
        {
            partner.ChangeImageColor(setColor);
            partner.setColor = setColor;
            // The size is turned into a fill value first, because sizeChange takes a fill, as the
            // editor's slider calls do.
            UICustomControlManage.sizeChange(UICustomControlManage.Size2Fill(setSize), partner);
        }
        // Passing false keeps the partner from calling back, so the change goes one step and ends.
        if (changeOther)
            partner.ChangeBind(value, false);
    }

    /// <summary>
    /// Falls back to the control's own position while it has no live handle.
    /// </summary>
    internal Vector3 HandleWorldPosition =>
        EngineObject.IsAlive(createImage) ? createImage!.Transform.Position : Transform.Position;
}
