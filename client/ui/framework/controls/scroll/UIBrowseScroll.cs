/*
 * Turns a scroll view into pages the size of TempItemRect, moved by dragging or by two buttons.
 * UIAwake records the content's resting position and the cell size and attaches listeners and
 * binding; Start then derives the page count from that cell size, so it must run later. OnEndDrag,
 * NextPage and LastPage only choose a page: TurnTo stores it, updates the dots, notifies the
 * scripts and sets m_needCorrect. While that flag is set, LateUpdate moves the content a step per
 * frame until it is near the page, and the buttons are ignored; a new drag clears it.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// A paging scroll view: after a drag its content turns to the next page when the drag was long or fast
/// enough, else falls back, and glides to the page on a critically damped spring. Buttons turn pages too, dots
/// mark the current page, and every page change reaches the scripts.
/// </summary>
[UIBindEvent(31, "OnBrowseIndexChange")]
public class UIBrowseScroll
    : ScrollView,
        IGUIControlWithUserEvent,
        IDataBindElement,
        INodeBindingElement,
        IBindInfoHolder
{
    internal DataBindInfo? m_BindInfo;
    internal RectTransform? TempItemRect;
    Vector2 m_cellSize;
    /// <summary>
    /// Fraction of a page a slow drag must cover to turn it: 0.5 with pages of 300 means at least
    /// 150 units.
    /// </summary>
    public float EnableChangeRate = 0.5f;

    // Kept as templates store it; 10 units a second crawls, so panels set their own speed.
    public float CorrectMoveSpeed = 10;
    public float CorrectTime = 0.3f;
    float m_currentMoveSpeed;
    /// <summary>
    /// Drag speed, in position units per second, above which a drag turns the page however short it
    /// was.
    /// </summary>
    public float StepTouchSpeed = 1000;

    // Page p is stored as -p.
    int m_currentShowIndex;
    /// <summary>
    /// Content position found by UIAwake; OnEndDrag measures the drag's offset from it.
    /// </summary>
    Vector2 m_initContentPos;
    bool m_needCorrect;
    Vector2 m_lastTouchPos;
    float m_lastTouchTime;
    RectTransform? rectTransform;
    int m_currentCellNum;
    internal UIImage? TempDotImg;
    internal Color DotLightColor = new(1, 1, 1, 1);
    internal Color DotDarkColor = new(1, 1, 1, 1);
    List<UIImage> m_dotImgList = new(10);
    internal UIButton? LastButton;
    internal UIButton? NextButton;
    bool isUIAwaked;
    Action<object?>? m_Bind;
    Action<int, PropertyObject>? m_NoAction;
    Action? m_Next,
        m_Last;

    public DataBindInfo? BindInfo => m_BindInfo;

    /// <summary>The current page, 0-based.</summary>
    public int CurrentPage => -m_currentShowIndex;

    public int PageCount => m_currentCellNum;

    public bool IsSnapping => m_needCorrect;

    public IReadOnlyList<UIImage> Dots => m_dotImgList;

    /// <summary>The browse scroll on a scene object, or none: how scripts reach one.</summary>
    public static UIBrowseScroll? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<UIBrowseScroll>();
    }

    protected override void Awake()
    {
        base.Awake();
        UIAwake();
    }

    protected override void OnCopied()
    {
        // Clearing isUIAwaked lets the copy's own UIAwake run, and dropping the cached delegates
        // makes it build ones bound to itself. The new dot list keeps the copy from recolouring or
        // hiding the source's dots.
        base.OnCopied();
        isUIAwaked = false;
        m_dotImgList = new(10);
        m_currentCellNum = 0;
        m_currentShowIndex = 0;
        m_needCorrect = false;
        m_Bind = null;
        m_NoAction = null;
        m_Next = m_Last = null;
    }

    public void UIAwake()
    {
        if (isUIAwaked)
            return;
        isUIAwaked = true;
        rectTransform = RectTransform.Of(SceneObject);
        if (Content != null)
            m_initContentPos = Content.AnchoredPosition;
        // The dot template itself stays hidden; onCellNumChange shows only its copies.
        TempDotImg?.SceneObject.SetActive(false);
        // The delegates are kept in fields so that OnDestroy can remove the very ones added here.
        NextButton?.OnClick.AddListener(m_Next ??= NextPage);
        LastButton?.OnClick.AddListener(m_Last ??= LastPage);
        if (TempItemRect != null)
            m_cellSize = TempItemRect.SizeDelta;
        m_BindInfo = DataBindInfo.OwnedBy(m_BindInfo, this);
        m_BindInfo?.AttachBinding(SceneObject, m_Bind ??= Bind, false, null, null);
    }

    public void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, m_NoAction ??= (_, _) => { });

    void Bind(object? obj)
    {
        // Properties whose key the binding record does not know are dropped before the shared
        // binding code sees them.
        if (
            obj is PropertyObject property
            && m_BindInfo != null
            && m_BindInfo.TryGetProperty(property.Key, out _)
        )
            GUIDataBindTools.BindProperty(property, this, rectTransform, m_BindInfo);
    }

    // The paging axis: horizontal with a page width, else vertical with a page height, else none.
    bool Axis(out bool horizontal)
    {
        horizontal = Horizontal && m_cellSize.X > 0;
        return horizontal || (Vertical && m_cellSize.Y > 0);
    }

    // Positions along the axis, taken so that later pages are more negative: vertically the content's y grows
    // towards later pages (y is up here), so its sign is turned.
    float AxisPos(bool horizontal) =>
        horizontal ? Content!.AnchoredPosition.X : -Content!.AnchoredPosition.Y;

    protected override void Start()
    {
        base.Start();
        int pages = 0;
        if (Content != null)
        {
            // Only whole cells count: content 950 wide with cells of 300 gives 3 pages. A cell
            // size of 0 gives 0 pages instead of a division by zero.
            if (Horizontal)
                pages = m_cellSize.X > 0 ? (int)MathF.Floor(Content.SizeDelta.X / m_cellSize.X) : 0;
            else if (Vertical)
                pages = m_cellSize.Y > 0 ? (int)MathF.Floor(Content.SizeDelta.Y / m_cellSize.Y) : 0;
        }
        onCellNumChange(pages);
    }

    public void onCellNumChange(int curCellNum)
    {
        // The count starts at 0, so a start without pages ends here and raises no event.
        if (curCellNum == m_currentCellNum)
            return;
        // Stored also without dots: the page buttons need the count.
        m_currentCellNum = curCellNum;
        if (TempDotImg == null)
            return;
        // Dots are reused: surplus ones are hidden, not destroyed, and only missing ones are
        // instantiated below. All visible dots go dark first, so the current one can be lit at the
        // end.
        for (int i = 0; i < m_dotImgList.Count; i++)
        {
            var dot = m_dotImgList[i];
            if (i < curCellNum)
            {
                if (!dot.SceneObject.ActiveSelf)
                    dot.SceneObject.SetActive(true);
                dot.Color = DotDarkColor;
            }
            else
                dot.SceneObject.SetActive(false);
        }
        for (int i = m_dotImgList.Count; i < curCellNum; i++)
        {
            var copy = Instantiate(TempDotImg.SceneObject, TempDotImg.Transform.Parent);
            var dot = copy.GetComponent<UIImage>();
            if (dot == null)
            {
                UILog.Error("创建点图片失败");
                continue;
            }
            dot.Color = DotDarkColor;
            copy.SetActive(true);
            m_dotImgList.Add(dot);
        }
        int current = -m_currentShowIndex;
        if (current >= 0 && current < m_dotImgList.Count)
            m_dotImgList[current].Color = DotLightColor;
        // Raised though the page itself has not changed, so that scripts hear the current page
        // once the dots are set up.
        RaisePage();
    }

    void RaisePage()
    {
        if (m_BindInfo == null)
            return;
        m_BindInfo.PlayEffectByEventType((int)UIEventType.OnBrowseIndexChange, true, false);
        if (m_BindInfo.Exists(UIEventType.OnBrowseIndexChange))
            m_BindInfo.InvokeFunction(UIEventType.OnBrowseIndexChange, -m_currentShowIndex);
    }

    void changeDotLightIndex(int newIndex, int oldIndex)
    {
        if (TempDotImg == null)
            return;
        // Lights the new dot before darkening the old one, so equal indices would leave the dot
        // dark; TurnTo is only called with an index that differs from the current one.
        if (newIndex >= 0 && newIndex < m_dotImgList.Count)
            m_dotImgList[newIndex].Color = DotLightColor;
        if (oldIndex >= 0 && oldIndex < m_dotImgList.Count)
            m_dotImgList[oldIndex].Color = DotDarkColor;
    }

    void TurnTo(int index)
    {
        // Takes the stored, negative form: going from page 1 to page 2 passes -2. The index is not
        // clamped here, so callers must keep it in range.
        int old = -m_currentShowIndex;
        m_currentShowIndex = index;
        m_needCorrect = true;
        m_currentMoveSpeed = 0;
        // Stops the scroll view's own movement, which would otherwise compete with the glide in
        // LateUpdate.
        StopMovement();
        changeDotLightIndex(-index, old);
        RaisePage();
    }

    public void NextPage()
    {
        // With 3 pages the last stored index is -2, and 2 >= 3 - 1 stops there; with 0 pages the
        // test holds at once.
        if (m_needCorrect || Math.Abs(m_currentShowIndex) >= m_currentCellNum - 1)
            return;
        TurnTo(m_currentShowIndex - 1);
    }

    public void LastPage()
    {
        if (m_needCorrect || m_currentShowIndex == 0)
            return;
        // Adding one moves towards 0, so this goes to the previous page, not to the final one.
        TurnTo(m_currentShowIndex + 1);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        m_needCorrect = false;
        m_lastTouchPos = eventData.Position;
        m_lastTouchTime = (float)Clock.RealTimeSinceStartup;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (Content == null || !Axis(out bool horizontal))
            return;
        float init = horizontal ? m_initContentPos.X : -m_initContentPos.Y;
        float page = horizontal ? m_cellSize.X : m_cellSize.Y;
        float position = AxisPos(horizontal);
        // Distance from the current page's resting place. With init 0, pages of 300 and index -1
        // that place is -300; content released at -480 gives -180, and negative means towards
        // later pages.
        float offset = position - (init + page * m_currentShowIndex);
        float moved = horizontal
            ? eventData.Position.X - m_lastTouchPos.X
            : eventData.Position.Y - m_lastTouchPos.Y;
        float elapsed = (float)Clock.RealTimeSinceStartup - m_lastTouchTime;
        // A drag with no measurable duration counts as fast, which also avoids dividing by zero.
        bool fast =
            (elapsed > 0 ? MathF.Abs(moved) / elapsed : float.PositiveInfinity) > StepTouchSpeed;
        float contentSize = horizontal ? Content.SizeDelta.X : Content.SizeDelta.Y;
        int index = m_currentShowIndex;
        // At rate 0.5 the offset of -180 is not below 150, so index -1 becomes -2. The sign of the
        // offset alone picks the direction, and one drag turns one page at most.
        if (!(MathF.Abs(offset) % page < page * EnableChangeRate) || fast)
            index = offset > 0 ? m_currentShowIndex + 1 : m_currentShowIndex - 1;
        // At either end the scroll view's own elasticity settles the content.
        if (position >= 0 || position <= -(contentSize - page))
        {
            m_needCorrect = false;
            return;
        }
        if (index != m_currentShowIndex)
        {
            TurnTo(index);
            return;
        }
        // The page stays the same, so the content glides back without a dot change or a script
        // event.
        m_needCorrect = true;
        m_currentMoveSpeed = 0;
        StopMovement();
    }

    protected override void LateUpdate()
    {
        // The base runs first, so the position written below is the later one in this frame.
        base.LateUpdate();
        if (Content == null || !m_needCorrect || !Axis(out bool horizontal))
            return;
        float page = horizontal ? m_cellSize.X : m_cellSize.Y;
        float target = page * m_currentShowIndex;
        float current = AxisPos(horizontal);
        float result = Smooth(
            current,
            target,
            ref m_currentMoveSpeed,
            CorrectTime,
            CorrectMoveSpeed,
            Clock.DeltaTime
        );
        // Only the paging axis is written; vertically the sign is turned back, undoing AxisPos.
        var p = Content.AnchoredPosition;
        Content.AnchoredPosition = horizontal
            ? new Vector2(result, p.Y)
            : new Vector2(p.X, -result);
        // Within 0.1 units the glide counts as finished and the page buttons work again.
        if (MathF.Abs(result - target) <= 0.1f)
            m_needCorrect = false;
    }

    // The critically damped ease-in and ease-out step of the published method.
    static float Smooth(
        float current,
        float target,
        ref float velocity,
        float smoothTime,
        float maxSpeed,
        float dt
    )
    {
        // The lower bound keeps omega finite when CorrectTime is 0.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        // Limiting the distance limits the speed: at speed 10 and time 0.3 a gap of 300 is treated
        // as 3. From rest at 0 towards -300, a step of 0.03 seconds gives e of about 0.819,
        // velocity of about -3.28 and a result of about -0.05.
        float maxChange = maxSpeed * smoothTime;
        float change = Math.Clamp(current - target, -maxChange, maxChange);
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * e;
        float result = current - change + (change + temp) * e;
        // A step that reaches or passes the target ends exactly on it with no velocity left, so
        // the content does not swing back.
        if ((target > current && result > target) || (target <= current && result <= target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The delegate is null when UIAwake never ran or found no button, and then there is
        // nothing to remove.
        if (m_Next != null)
            NextButton?.OnClick.RemoveListener(m_Next);
        if (m_Last != null)
            LastButton?.OnClick.RemoveListener(m_Last);
    }
}
