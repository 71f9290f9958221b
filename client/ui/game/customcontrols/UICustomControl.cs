using System.Numerics;
using Game.SmallMapManagement;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tweening;
using VxGame.UI.Runtime.Controls;

namespace Game.UI;

/// <summary>
/// A play-screen button the player may move, scale, fade, hide and pair with another. At start it takes its
/// saved layout from the player preferences; the layout editor changes it while open.
/// </summary>
public partial class UICustomControl : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    internal bool EnableAlplhFeature = true;
    internal bool EnableScaleFeature = true;
    internal bool EnableDisableFeature;
    internal bool EnableClickAnimation = true;
    internal SceneObject? disableGameObject;
    internal UISmallMap? SmallMapRef;
    internal UICustomControl? ChildCustomControl;
    public bool IsBind = true;
    internal RectTransform? maxSize;

    public float setSize = 1;
    public float setColor = 1;
    public bool Disable;
    internal Vector3 initialPosition;
    internal Vector3 initialSize = Vector3.One;
    internal Vector3 objectSelfScale = Vector3.One;

    List<Graphic> m_TargetGraphic = [];
    List<Color> m_OriginGraphicColors = [];
    UIPart? m_UIPartCache;
    RectTransform? m_RectTransform;
    Tween? m_ScaleTweener;
    UICustomControl? m_ParentCustomControl;

    public bool IsParent => ChildCustomControl != null;

    public bool IsChild => m_ParentCustomControl != null;

    public UICustomControl? ParentCustomControl
    {
        get => m_ParentCustomControl;
        set => m_ParentCustomControl = value;
    }

    public RectTransform? RectTransform =>
        m_RectTransform ??= SceneObject.GetComponent<RectTransform>();

    public UIPart? GetUIPart => m_UIPartCache;

    public int IsBindValue => IsBind ? 1 : 0;

    public int DisableValue => Disable ? 1 : 0;

    // A copy of a template's control must not share the original's graphics or base colours.
    protected override void OnCopied()
    {
        base.OnCopied();
        m_TargetGraphic = [];
        m_OriginGraphicColors = [];
        m_ScaleTweener = null;
        m_RectTransform = null;
    }

    protected override void Awake()
    {
        base.Awake();
        setSize = 1;
        setColor = 1;
        // A template being read wakes its controls too: they are no buttons of the screen, and listed first they
        // would take what is meant for the copies on screen that share their names.
        if (!TemplateAssets.IsBuilding)
            UICustomControlManage.controls.Add(new ControlData(SceneObject));
        if (ChildCustomControl != null)
            ChildCustomControl.ParentCustomControl = this;
        m_UIPartCache = SceneObject.GetComponent<UIPart>();
    }

    protected override void Start()
    {
        base.Start();
        SetOriginColor();
        var rect = RectTransform;
        var anchored = rect?.AnchoredPosition ?? Vector2.Zero;
        initialPosition = new Vector3(anchored.X, anchored.Y, Transform.LocalPosition.Z);
        initialSize = Transform.LocalScale;
        InitSelfDate();
    }

    /// <summary>The paired control that moves with this one: the parent first, else the child; none unpaired.</summary>
    public UICustomControl? GetBindControl() =>
        IsBind ? (m_ParentCustomControl ?? ChildCustomControl) : null;

    public void SetDisableValue(bool value)
    {
        if (EnableDisableFeature)
            Disable = value;
    }

    /// <summary>Applies the saved layout; false when none is saved or the editor is resetting.</summary>
    public bool InitSelfDate()
    {
        string name = SceneObject.Name;
        if (
            UICustomControlManage.needResetData
            || !UICustomControlManage.HasSaved(name)
            || !UICustomControlManage.SavedLayoutIsSound(name, Transform)
        )
        {
            ChangeImageColor(1);
            objectSelfScale = Transform.LocalScale;
            return false;
        }
        float x = UICustomControlManage.GetSaveFloatValue(name, SavePropType.PosX, 0);
        float y = UICustomControlManage.GetSaveFloatValue(name, SavePropType.PosY, 0);
        if (RectTransform is { } rect)
            rect.AnchoredPosition = new Vector2(x, y);
        setSize = UICustomControlManage.GetSaveFloatValue(name, SavePropType.Size, 0);
        setColor = UICustomControlManage.GetSaveFloatValue(name, SavePropType.Alpha, 0);
        Disable = UICustomControlManage.GetSaveIntValue(name, SavePropType.Disable, 0) > 0;
        IsBind = UICustomControlManage.GetSaveIntValue(name, SavePropType.IsBind, 1) > 0;
        Transform.LocalScale = initialSize * setSize;
        ChangeImageColor(setColor);
        objectSelfScale = Transform.LocalScale;
        if (!Disable)
            SceneObject.SetActive(true);
        AfterInit();
        return true;
    }

    /// <summary>Takes the saved layout again, or the layout default when none is saved; closes the part's panel.</summary>
    public void ReadDateSetSelf()
    {
        if (!InitSelfDate())
        {
            Transform.LocalScale = initialSize;
            if (RectTransform is { } rect)
                rect.AnchoredPosition = new Vector2(initialPosition.X, initialPosition.Y);
            SceneObject.SetActive(true);
            ChangeImageColor(1);
            objectSelfScale = Transform.LocalScale;
        }
        if (m_UIPartCache != null)
            CloseUI(m_UIPartCache.PanelId);
    }

    /// <summary>
    /// Records the base colour of every graphic seen at an index for the first time; colours already kept stay,
    /// so a fade is always taken from the design's alpha.
    /// </summary>
    public void SetOriginColor()
    {
        m_TargetGraphic.Clear();
        SceneObject.GetComponentsInChildren(m_TargetGraphic);
        for (int i = m_OriginGraphicColors.Count; i < m_TargetGraphic.Count; i++)
            m_OriginGraphicColors.Add(m_TargetGraphic[i].Color);
    }

    /// <summary>Sets every graphic's alpha to its base alpha times <paramref name="fill"/>.</summary>
    public void ChangeImageColor(float fill)
    {
        if (!EnableAlplhFeature)
            return;
        if (IsChild)
            SetOriginColor();
        int count = Math.Min(m_TargetGraphic.Count, m_OriginGraphicColors.Count);
        for (int i = 0; i < count; i++)
        {
            var graphic = m_TargetGraphic[i];
            if (!EngineObject.IsAlive(graphic))
                continue;
            var c = graphic.Color;
            graphic.Color = new Color(c.R, c.G, c.B, m_OriginGraphicColors[i].A * fill);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (ClickAnimates())
            ScaleTo(objectSelfScale * 0.95f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (ClickAnimates())
            ScaleTo(objectSelfScale);
    }

    bool ClickAnimates() =>
        EnableClickAnimation
        && !(EngineObject.IsAlive(disableGameObject) && disableGameObject!.ActiveInHierarchy);

    void ScaleTo(Vector3 scale)
    {
        m_ScaleTweener?.Kill();
        m_ScaleTweener = Tweens.LocalScale(Transform, scale, 0.05f);
    }

    /// <summary>Registers the minimap inside the control, when it has one.</summary>
    public void AfterInit()
    {
        if (SmallMapRef != null && EngineObject.IsAlive(SmallMapRef))
        {
            var rect = SmallMapRef.SceneObject.GetComponent<RectTransform>();
            if (rect != null)
                SmallMapManager.Instance.RegisterSmallMap(rect.Rect, SmallMapRef);
        }
    }

    public void OnPositionChange(Vector3 position) => AfterInit();

    public void ShowUI(int panelId) => UICustomControlManage.OpenUI(panelId);

    public void CloseUI(int panelId) => UICustomControlManage.CloseUI(panelId);

    protected override void OnDestroy()
    {
        m_ScaleTweener?.Kill();
        base.OnDestroy();
    }
}
