using System.Numerics;
using ViDizurevoz.Utility;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Scripting;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;

namespace Game.UI;

public partial class UICustomControlManage
{
    internal SceneObject? ImageFrame;
    internal RectTransform? ChildImageFrame;
    internal UISlider? SliderSize;
    internal UISlider? SliderColor;
    internal UIToggle? DisableToggle;
    internal UIToggle? Bindoggle;

    public static int FIRST_CHOOSE_INDEX = 3;
    public static SceneObject? selectTarget;
    public static SceneObject? selectTargetRealSelf;
    static UICustomControl? s_SelectdControl;
    public static LuaFunction? OpenUIFunction;
    public static LuaFunction? CloseUIFunction;
    public static Transform? parentTransformTarget;
    public static float moveSpeed = 5;
    public static bool needChangeSelect;
    public static bool needResetData;
    public static bool needUpdateFrame;
    public static Vector2 ScreenSizeHalf;
    public static UICustomControlManage? Instance;

    Action<bool>? m_OnDisableToggle,
        m_OnBindToggle;

    // A copy gets its own bound delegate: the copied one would call back into the original.
    protected override void OnCopied()
    {
        base.OnCopied();
        m_OnDisableToggle = m_OnBindToggle = null;
    }

    public static float Fill2Size(float fill) => fill * 2.5f + 0.5f;

    public static float Size2Fill(float size) => (size - 0.5f) / 2.5f;

    public static float Fill2Color(float fill) => fill * 0.9f + 0.1f;

    public static float Color2Fill(float alpha) => (alpha - 0.1f) / 0.9f;

    /// <summary>The selected control; selecting tells the old and the new one, and shows the frame.</summary>
    public static UICustomControl? SelectedControl
    {
        get => EngineObject.IsAlive(s_SelectdControl) ? s_SelectdControl : null;
        set
        {
            if (ReferenceEquals(value, s_SelectdControl))
                return;
            var old = s_SelectdControl;
            if (EngineObject.IsAlive(old))
                old!.OnSelected(false, value);
            value?.OnSelected(true, value);
            s_SelectdControl = value;
            if (Instance != null && EngineObject.IsAlive(Instance.ImageFrame))
                Instance.ImageFrame!.SetActive(value != null);
        }
    }

    /// <summary>Enters the editor (true): every control gets a drag handle and the first is selected; false leaves without saving.</summary>
    public static void BeforeNeedCreate(
        bool flag,
        LuaFunction? openUIFunc,
        LuaFunction? closeUIFunc
    )
    {
        if (!flag)
        {
            QuitPanel();
            OpenUIFunction = openUIFunc;
            CloseUIFunction = closeUIFunc;
            return;
        }
        UIMouseClickHide.Enable = false;
        OpenUIFunction = openUIFunc;
        CloseUIFunction = closeUIFunc;
        // The handles are placed and kept on the canvas as it is now: it may have changed size since the editor woke.
        Instance?.ReadScreenSizeHalf();
        var fresh = new List<ControlData>(controls.Count);
        for (int i = 0; i < controls.Count; i++)
        {
            var data = controls[i];
            if (!EngineObject.IsAlive(data.controlBody) || data.Control is not { } control)
                continue;
            var body = data.controlBody!;
            bool wasActive = body.ActiveSelf;
            if (!control.IsChild)
                body.SetActive(true);
            control.UICreate();
            fresh.Add(new ControlData(body) { beforeCreateActive = wasActive });
            if (body.Name == FIRST_CHOOSE_NAME)
                FIRST_CHOOSE_INDEX = fresh.Count - 1;
        }
        controls = fresh;
        SelectFirst();
    }

    static void SelectFirst()
    {
        if (FIRST_CHOOSE_INDEX < 0 || FIRST_CHOOSE_INDEX >= controls.Count)
            return;
        var first = controls[FIRST_CHOOSE_INDEX];
        if (!EngineObject.IsAlive(first.controlBody) || first.Control is not { } control)
            return;
        selectTarget = control.createImage;
        selectTargetRealSelf = first.controlBody;
        SelectedControl = control;
        // Shown again when the editor opens once more on the selection it was left with.
        ShowFrames(true);
        needChangeSelect = true;
        needUpdateFrame = true;
    }

    /// <summary>Shows the selection frame, or hides it and the paired control's frame.</summary>
    static void ShowFrames(bool shown)
    {
        if (Instance is not { } editor)
            return;
        if (EngineObject.IsAlive(editor.ImageFrame))
            editor.ImageFrame!.SetActive(shown && SelectedControl != null);
        if (!shown && EngineObject.IsAlive(editor.ChildImageFrame))
            editor.ChildImageFrame!.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Leaves the editor: every control takes its saved layout again, or its default, and the selection frames go.
    /// </summary>
    public static void QuitPanel()
    {
        // Nothing is being edited any more: left shown, the frames would stay over the play screen.
        ShowFrames(false);
        needUpdateFrame = false;
        for (int i = 0; i < controls.Count; i++)
        {
            var data = controls[i];
            if (!EngineObject.IsAlive(data.controlBody) || data.Control is not { } control)
                continue;
            control.ReadDateSetSelf();
            if (EngineObject.IsAlive(control.createImage))
            {
                var handle = control.createImage!.Transform;
                handle.LocalScale = control.Transform.LocalScale;
                RectPlacement.SetWorld(handle, control.Transform.Position);
            }
        }
        UIMouseClickHide.Enable = true;
        needResetData = false;
    }

    /// <summary>Writes every control's layout to the player preferences and to their file.</summary>
    public static void SaveDate()
    {
        for (int i = 0; i < controls.Count; i++)
        {
            var data = controls[i];
            if (!EngineObject.IsAlive(data.controlBody) || data.Control is not { } control)
                continue;
            string name = data.controlBody!.Name;
            var anchored = control.RectTransform?.AnchoredPosition ?? Vector2.Zero;
            SetSaveFloatValue(name, SavePropType.PosX, anchored.X);
            SetSaveFloatValue(name, SavePropType.PosY, anchored.Y);
            SetSaveFloatValue(name, SavePropType.Size, control.setSize);
            SetSaveFloatValue(name, SavePropType.Alpha, control.setColor);
            SetSaveIntValue(name, SavePropType.Disable, control.DisableValue);
            SetSaveIntValue(name, SavePropType.IsBind, control.IsBindValue);
        }
        // A layout the player saved must outlive a crash, not only a clean shutdown.
        Preferences.Save();
    }

    /// <summary>Shows the layout defaults in the editor; nothing is written until saved.</summary>
    public static void ResetDate()
    {
        for (int i = 0; i < controls.Count; i++)
        {
            if (
                !EngineObject.IsAlive(controls[i].controlBody)
                || controls[i].Control is not { } control
            )
                continue;
            control.setSize = INIT_SIZE_VALUE;
            control.setColor = INIT_COLOR_ALPHA;
            control.Disable = false;
        }
        needResetData = true;
        needChangeSelect = true;
        needUpdateFrame = true;
        QuitPanel();
        UIMouseClickHide.Enable = false;
        s_SelectdControl = null;
        SelectFirst();
    }

    /// <summary>Whether any control differs from what is saved; an unsaved layout counts as changed.</summary>
    public static bool IsChange()
    {
        for (int i = 0; i < controls.Count; i++)
        {
            var data = controls[i];
            if (!EngineObject.IsAlive(data.controlBody) || data.Control is not { } control)
                continue;
            string name = data.controlBody!.Name;
            var anchored = control.RectTransform?.AnchoredPosition ?? Vector2.Zero;
            if (
                !VxMath.Approximately(anchored.X, GetSaveFloatValue(name, SavePropType.PosX, 0))
                || !VxMath.Approximately(anchored.Y, GetSaveFloatValue(name, SavePropType.PosY, 0))
                || !VxMath.Approximately(
                    control.setSize,
                    GetSaveFloatValue(name, SavePropType.Size, 0)
                )
                || !VxMath.Approximately(
                    control.setColor,
                    GetSaveFloatValue(name, SavePropType.Alpha, 0)
                )
                || control.DisableValue != GetSaveIntValue(name, SavePropType.Disable, 0)
                || control.IsBindValue != GetSaveIntValue(name, SavePropType.IsBind, 0)
            )
                return true;
        }
        return false;
    }

    /// <summary>Nudges the selected control one step: 1 up, 2 down, 3 left, 4 right.</summary>
    public static void MoveButton(int eventType)
    {
        var control = SelectedControl;
        if (control == null || !EngineObject.IsAlive(control.createImage))
            return;
        var direction = eventType switch
        {
            1 => new Vector3(0, 1, 0),
            2 => new Vector3(0, -1, 0),
            3 => new Vector3(-1, 0, 0),
            4 => new Vector3(1, 0, 0),
            _ => Vector3.Zero,
        };
        var offset = direction * moveSpeed;
        MoveHandle(control, offset);
        control.OnPositionChange(control.Transform.Position);
        if (control.GetBindControl() is { } partner)
            ApplyMove(partner, offset);
    }

    /// <summary>Moves a control's handle by the offset, kept on the canvas, and the control with it.</summary>
    public static void ApplyMove(UICustomControl control, Vector3 moveOffset) =>
        MoveHandle(control, moveOffset);

    static void MoveHandle(UICustomControl control, Vector3 offset)
    {
        if (!EngineObject.IsAlive(control.createImage))
            return;
        var handle = control.createImage!.Transform;
        var p = handle.LocalPosition + offset;
        RectPlacement.SetLocal(handle, ClampCentred(handle, p));
        RectPlacement.SetWorld(control.Transform, handle.Position);
    }

    // A centre-based clamp: the nudge keeps the handle's middle half a handle from the canvas edge.
    static Vector3 ClampCentred(Transform handle, Vector3 p)
    {
        var rect = handle.SceneObject.GetComponent<RectTransform>();
        var size = rect?.Size ?? Vector2.Zero;
        var scale = handle.LocalScale;
        float hw = size.X * scale.X / 2,
            hh = size.Y * scale.Y / 2;
        p.X = Math.Clamp(
            p.X,
            Math.Min(hw - ScreenSizeHalf.X, ScreenSizeHalf.X - hw),
            ScreenSizeHalf.X - hw
        );
        p.Y = Math.Clamp(
            p.Y,
            Math.Min(hh - ScreenSizeHalf.Y, ScreenSizeHalf.Y - hh),
            ScreenSizeHalf.Y - hh
        );
        return p;
    }

    /// <summary>Scales the selected control from a size-slider value (0 gives 0.5, 1 gives 3).</summary>
    public static void sizeChange(float fill)
    {
        var control = SelectedControl;
        if (control == null || !control.EnableScaleFeature)
            return;
        sizeChange(fill, control);
        if (control.GetBindControl() is { } partner)
            sizeChange(fill, partner);
    }

    public static void sizeChange(float fill, UICustomControl control)
    {
        float size = Fill2Size(fill);
        var scale = new Vector3(size, size, size);
        control.Transform.LocalScale = scale;
        control.setSize = size;
        if (!EngineObject.IsAlive(control.createImage))
            return;
        var handle = control.createImage!.Transform;
        handle.LocalScale = scale;
        RectPlacement.SetLocal(handle, ClampCentred(handle, handle.LocalPosition));
        RectPlacement.SetWorld(control.Transform, handle.Position);
    }

    /// <summary>Fades the selected control from an alpha-slider value (0 gives 0.1).</summary>
    public static void colorChange(float fill)
    {
        var control = SelectedControl;
        if (control == null || !control.EnableAlplhFeature)
            return;
        float alpha = Fill2Color(fill);
        control.ChangeImageColor(alpha);
        control.setColor = alpha;
        if (control.GetBindControl() is { } partner)
        {
            partner.ChangeImageColor(alpha);
            partner.setColor = alpha;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        parentTransformTarget = Transform;
        ReadScreenSizeHalf();
        Instance = this;
    }

    /// <summary>
    /// Half the size of the canvas the editor lies on, in that canvas's units, read from the canvas itself. The
    /// coordinate conversions hold the screen's pixel size until the game UI first reads the canvas, eleven frames
    /// into a run, and the old size for eleven frames after each resize; a canvas scaled to its design size is not
    /// the screen's size, so an editor opened then would keep its handles in a box of the wrong size.
    /// </summary>
    internal void ReadScreenSizeHalf()
    {
        var canvas = Canvas.FindCanvas(Transform)?.RootCanvas;
        var size = EngineObject.IsAlive(canvas)
            ? canvas!.SceneObject.GetComponent<RectTransform>()?.Size ?? Vector2.Zero
            : Vector2.Zero;
        ScreenSizeHalf =
            size.X > 0 && size.Y > 0
                ? size / 2
                : new Vector2(AdapterUtils.UICanvasWidth / 2, AdapterUtils.UICanvasHeight / 2);
    }

    protected override void Start()
    {
        base.Start();
        if (EngineObject.IsAlive(ImageFrame) && ImageFrame!.GetComponent<Image>() is { } image)
            image.Enabled = false;
        if (DisableToggle != null)
        {
            DisableToggle.OnToggleValueChangeCallBack += m_OnDisableToggle ??=
                OnDisableToggleChange;
            DisableToggle.SceneObject.SetActive(false);
        }
        if (Bindoggle != null)
            Bindoggle.OnToggleValueChangeCallBack += m_OnBindToggle ??= OnBindToggleChange;
    }

    protected override void Update()
    {
        base.Update();
        if (needUpdateFrame)
            ReadScreenSizeHalf();
        if (needUpdateFrame && SelectedControl != null)
            updateFrame();
    }

    /// <summary>Keeps the frames on the selected control and its partner.</summary>
    public void updateFrame()
    {
        if (needChangeSelect && EngineObject.IsAlive(selectTargetRealSelf))
        {
            RefreshUI();
            UpdateFrameAnchor();
        }
        var (main, second) = FramedControls();
        if (main == null)
            return;
        if (
            EngineObject.IsAlive(ImageFrame)
            && ImageFrame!.GetComponent<RectTransform>() is { } frame
        )
            FitFrame(frame, main);
        if (EngineObject.IsAlive(ChildImageFrame))
        {
            ChildImageFrame!.SceneObject.SetActive(second != null);
            if (second != null)
                FitFrame(ChildImageFrame, second);
        }
    }

    static (UICustomControl? main, UICustomControl? second) FramedControls()
    {
        var selected = SelectedControl;
        if (selected == null)
            return (null, null);
        if (selected.IsChild)
            return (selected.ParentCustomControl, selected);
        return (selected, selected.ChildCustomControl);
    }

    static void FitFrame(RectTransform frame, UICustomControl control)
    {
        var margin = new Vector2(SIZE_LARGE_TEMP, SIZE_LARGE_TEMP);
        if (control.maxSize != null)
        {
            frame.SizeDelta = control.maxSize.Size * control.setSize + margin;
            RectPlacement.SetWorld(frame.Transform, control.maxSize.Transform.Position);
            frame.Transform.LocalScale = control.maxSize.Transform.LocalScale;
        }
        else if (EngineObject.IsAlive(selectTargetRealSelf) && control.RectTransform is { } rect)
        {
            RectPlacement.SetWorld(frame.Transform, control.Transform.Position);
            frame.SizeDelta = rect.Size + margin;
            frame.Transform.LocalScale = control.Transform.LocalScale;
        }
    }

    /// <summary>Shows the selected control's size, alpha, hidden and paired state on the sliders and switches.</summary>
    public void RefreshUI()
    {
        var control = selectTargetRealSelf?.GetComponent<UICustomControl>();
        needChangeSelect = false;
        if (control == null)
            return;
        if (EngineObject.IsAlive(ImageFrame) && ImageFrame!.GetComponent<Image>() is { } image)
            image.Enabled = true;
        if (SliderSize != null)
        {
            SliderSize.Value = Size2Fill(control.setSize);
            SliderSize.Interactable = control.EnableScaleFeature;
        }
        if (SliderColor != null)
        {
            SliderColor.Value = Color2Fill(control.setColor);
            UIRuntimeTools.SetInteractable(SliderColor, control.EnableAlplhFeature);
        }
        if (DisableToggle != null)
        {
            DisableToggle.SceneObject.SetActive(control.EnableDisableFeature);
            DisableToggle.OnToggleValueChangeWithoutNotify(control.Disable);
        }
        if (Bindoggle != null)
        {
            Bindoggle.SceneObject.SetActive(control.IsParent || control.IsChild);
            Bindoggle.OnToggleValueChangeWithoutNotify(control.IsBind);
        }
    }

    /// <summary>The frames turn about the pivots of the controls they surround.</summary>
    public void UpdateFrameAnchor()
    {
        var (main, second) = FramedControls();
        if (main?.RectTransform is { } m && ImageFrame?.GetComponent<RectTransform>() is { } frame)
            frame.Pivot = m.Pivot;
        if (second?.RectTransform is { } s && ChildImageFrame != null)
            ChildImageFrame.Pivot = s.Pivot;
    }

    public void OnDisableToggleChange(bool value)
    {
        if (SelectedControl is { } control)
            control.Disable = value;
    }

    public void OnBindToggleChange(bool value) => SelectedControl?.ChangeBind(value, true);

    protected override void OnDestroy()
    {
        for (int i = 0; i < controls.Count; i++)
        {
            var data = controls[i];
            if (!EngineObject.IsAlive(data.controlBody))
                continue;
            var control = data.Control;
            data.controlBody!.SetActive(
                control != null && control.EnableDisableFeature
                    ? !control.Disable
                    : data.beforeCreateActive
            );
        }
        if (DisableToggle != null && m_OnDisableToggle != null)
            DisableToggle.OnToggleValueChangeCallBack -= m_OnDisableToggle;
        if (Bindoggle != null && m_OnBindToggle != null)
            Bindoggle.OnToggleValueChangeCallBack -= m_OnBindToggle;
        if (ReferenceEquals(Instance, this))
            Instance = null;
        // The drag handles were made under this root and die with it; a static or a control that kept one would
        // keep the whole closed editor. The next editor makes them anew.
        if (ReferenceEquals(parentTransformTarget, Transform))
        {
            parentTransformTarget = null;
            selectTarget = null;
            for (int i = 0; i < controls.Count; i++)
                controls[i].Control?.ForgetHandle();
        }
        base.OnDestroy();
    }
}
