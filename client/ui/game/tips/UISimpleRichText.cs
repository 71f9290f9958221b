/*
 * SetContentText drives the display: RefreshContentList cuts the string into the part list, then
 * RefreshShow walks that list from the top, with y falling from 0, and sets the element's height
 * from where y ends. Text, image and title copies live in three lists that grow as needed; a
 * refresh hides them all and shows again as many as it uses. ModelText doubles as the measuring
 * text: RefreshContentList switches it on and RefreshShow switches it off, so the two run in that
 * order. SetUp must hang the models before the first copy is made.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Worlds;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>One part of a rich text: 1 a text run, 2 an image (by texture name, with its size), 3 a title bar.</summary>
public readonly record struct SimpleRichTextInfo(int type, string value, float width, float height);

/// <summary>
/// Shows one string of text runs, inline images and title bars as a stack, each part a reused copy of a hidden
/// model child, and takes the stack's height. Images are written as an image tag whose attribute gives
/// "width,height" and whose body names the texture; titles as a title tag around their text.
/// </summary>
public partial class UISimpleRichText : BaseElementMono
{
    public const string KEY_STRING_IMAGE = "image";
    public const string KEY_STRING_TITLE = "title";
    /// <summary>
    /// Lazy matching ends a region at the first closing tag of either name. The dot does not match
    /// a line feed, so a tag pair broken across lines stays plain text.
    /// </summary>
    public const string REGEX_MATCH_STRING = "<(image|title).*?>.*?</(image|title).*?>";
    public const string SPLIT_TAG = "<split>";

    internal UISdfText? ModelText;
    internal UITexture? ModelTexture;
    internal RectTransform? ModelTitle;
    public float beforeTitleSpace;
    public float afterTitleSpace;
    public float textAndImageSpace;

    string m_textImgMixString = "";
    List<SimpleRichTextInfo> m_contentList = [];
    List<UISdfText> m_textList = [];
    List<UITexture> m_imageList = [];
    List<UISdfText> m_titleList = [];
    Action<string?>? m_OnText;
    bool m_IsSetUp;

    [GeneratedRegex(REGEX_MATCH_STRING, RegexOptions.CultureInvariant)]
    private static partial Regex TagRegion();

    public string ContentText => m_textImgMixString;

    /// <summary>
    /// The live list: the next refresh or Clear empties it in place.
    /// </summary>
    public IReadOnlyList<SimpleRichTextInfo> Parts => m_contentList;

    protected override void OnCopied()
    {
        base.OnCopied();
        // New lists instead of Clear, which would also empty the lists of the element copied from
        // if the copy shared them.
        m_contentList = [];
        m_textList = [];
        m_imageList = [];
        m_titleList = [];
        m_OnText = null;
        m_IsSetUp = false;
    }

    protected override void Start()
    {
        base.Start();
        SetUp();
    }

    // Panels bind their values before their elements start, and copies keep the placement their model had when
    // they were made: the models are hung before the first part is copied, whichever comes first.
    void SetUp()
    {
        if (m_IsSetUp)
            return;
        // Set before the checks, so a set-up that stops at a missing ModelText is not tried again.
        m_IsSetUp = true;
        var own = SceneObject.GetComponent<RectTransform>();
        // With the pivot on the top edge, a change of height moves the bottom edge and the first
        // part stays in place.
        if (own != null)
            own.Pivot = new Vector2(0.5f, 1);
        if (ModelText == null)
        {
            EngineLog.Error("Error: ModelText is null");
            return;
        }
        // Anchors lie on the top edge and pivots at half height, which is why RefreshShow places a
        // part at y - h / 2. Texts and titles hang from the left, images from the middle.
        Hang(ModelText.RectTransform, new Vector2(0, 1), new Vector2(0, 0.5f));
        if (ModelTexture != null)
            Hang(ModelTexture.RectTransform, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f));
        if (ModelTitle != null)
            Hang(ModelTitle, new Vector2(0, 1), new Vector2(0, 0.5f));
    }

    static void Hang(RectTransform rect, Vector2 anchor, Vector2 pivot)
    {
        rect.SceneObject.SetActive(false);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
    }

    public override void RegistDataBind(object? obj) =>
        m_BindInfo?.InitDataBinding(this, obj as UIDataSource, BindAction);

    public void BindAction(int propertyType, PropertyObject propertyObject)
    {
        if (propertyType == (int)DynamicPropertyType.Text && propertyObject is PropertyString s)
        {
            s.RegisterAction(this, m_OnText ??= SetContentText);
            SetContentText(s.Value);
        }
    }

    public override bool BindData(int type, PropertyObject property)
    {
        if (type != (int)DynamicPropertyType.Text)
            return false;
        if (property is PropertyString s)
            SetContentText(s.Value);
        return true;
    }

    public void SetContentText(string? contentValue)
    {
        m_textImgMixString = contentValue ?? "";
        if (string.IsNullOrEmpty(contentValue))
        {
            Clear();
            return;
        }
        if (ModelText == null)
            return;
        RefreshContentList();
        RefreshShow();
    }

    /// <summary>Hides every part; the element keeps its height.</summary>
    public void Clear()
    {
        m_textImgMixString = "";
        m_contentList.Clear();
        ModelText?.SceneObject.SetActive(false);
        ModelTitle?.SceneObject.SetActive(false);
        HideChildren();
    }

    void HideChildren()
    {
        foreach (var t in m_textList)
            t.SceneObject.SetActive(false);
        foreach (var i in m_imageList)
            i.SceneObject.SetActive(false);
        foreach (var t in m_titleList)
            TitleContainer(t).SetActive(false);
    }

    /// <summary>
    /// RefreshShow finds the label as a child of the copy, so the parent is the whole title bar;
    /// hiding the label alone would leave the bar visible.
    /// </summary>
    static SceneObject TitleContainer(UISdfText title) =>
        title.Transform.Parent?.SceneObject ?? title.SceneObject;

    /// <summary>Cuts the string into text runs, images and titles, in display order.</summary>
    public void RefreshContentList()
    {
        if (ModelText == null)
            return;
        SetUp();
        ModelText.SceneObject.SetActive(true);
        m_contentList.Clear();
        string text = m_textImgMixString;
        var regions = TagRegion().Matches(text);
        // Each region leaves one cut, so n regions give n + 1 runs when the text has no split tag
        // of its own: Hi, an image tag and then yo gives the runs Hi and yo around one region.
        var runs = TagRegion().Replace(text, SPLIT_TAG).Split(SPLIT_TAG);
        int i = 0;
        foreach (Match region in regions)
        {
            // Neighbouring tags, or a tag at the very start, leave an empty run, which adds no
            // part.
            if (i < runs.Length && runs[i].Length > 0)
                m_contentList.Add(new SimpleRichTextInfo(1, runs[i], 0, 0));
            i++;
            if (ParseRegion(region.Value) is { } part)
                m_contentList.Add(part);
        }
        // What follows the last region, or the whole text when there is none.
        for (; i < runs.Length; i++)
            if (runs[i].Length > 0)
                m_contentList.Add(new SimpleRichTextInfo(1, runs[i], 0, 0));
    }

    // A region opens with a tag of seven characters and closes with one of eight, whichever names they carry.
    static SimpleRichTextInfo? ParseRegion(string region)
    {
        if (region.Length < 6)
            return null;
        string name = region.Substring(1, 5);
        if (name == KEY_STRING_IMAGE)
        {
            // Take an image tag with the attributes 40,20 and the body a, 22 characters in all: g
            // is 12, the attributes are region[7..12], end is 14 and the body is region[13..14].
            int g = region.IndexOf('>', StringComparison.Ordinal);
            // An image tag without attributes ("<image>") has nothing between its name and its '>': size 0 x 0.
            string attributes = g > 7 ? region[7..g] : "";
            var pieces = attributes.Split(',');
            int width = pieces.Length > 0 ? IntOrZero(pieces[0]) : 0;
            int height = pieces.Length > 1 ? IntOrZero(pieces[1]) : 0;
            int end = region.Length - 8;
            string value = end > g + 1 ? region[(g + 1)..end] : "";
            return new SimpleRichTextInfo(2, value, width, height);
        }
        if (name == KEY_STRING_TITLE)
        {
            int end = region.Length - 8;
            // For the body News the region has 19 characters, end is 11 and the text is
            // region[7..11]; an empty body gives the empty string.
            return new SimpleRichTextInfo(3, end > 7 ? region[7..end] : "", 0, 0);
        }
        return null;
    }

    /// <summary>
    /// Accepts a sign and surrounding spaces; 12.5, an empty piece or a value beyond int gives 0.
    /// </summary>
    static int IntOrZero(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>Stacks the parts from the top and takes the stack's height.</summary>
    public void RefreshShow()
    {
        if (ModelText == null)
            return;
        // Hides the copies first, since a shorter list than last time would leave the extra ones
        // on screen.
        HideChildren();
        var own = RectTransform.Of(SceneObject);
        float width = own.Size.X;
        float y = 0;
        int previous = 0;
        int texts = 0,
            images = 0,
            titles = 0;
        for (int p = 0; p < m_contentList.Count; p++)
        {
            var part = m_contentList[p];
            // One gap at most precedes a part, and the order of the tests decides which: a title
            // after a title takes beforeTitleSpace, not afterTitleSpace. Title, text, image gives
            // no gap, afterTitleSpace, then textAndImageSpace; two images in a row touch.
            if (part.type == 3 && p > 0)
                y -= beforeTitleSpace;
            else if ((previous == 1 && part.type == 2) || (previous == 2 && part.type == 1))
                y -= textAndImageSpace;
            else if (previous == 3)
                y -= afterTitleSpace;
            switch (part.type)
            {
                case 1:
                {
                    // A copy is made only when the list runs out, so later refreshes reuse the
                    // earlier ones in order.
                    if (texts == m_textList.Count)
                        m_textList.Add(
                            Copy(ModelText.SceneObject, "text" + texts).GetComponent<UISdfText>()!
                        );
                    var child = m_textList[texts++];
                    // A backslash followed by n in the content stands for a line break.
                    string value = part.value.Replace("\\n", "\n", StringComparison.Ordinal);
                    child.SceneObject.SetActive(true);
                    child.Value = value;
                    ModelText.Value = value;
                    float h = ModelText.PreferredHeight;
                    child.RectTransform.SizeDelta = new Vector2(width, h);
                    // The centre comes first, then the step down: with y at -30 and h 20 the
                    // centre is -40 and the next part starts from -50.
                    child.RectTransform.AnchoredPosition = new Vector2(0, y - h / 2);
                    y -= h;
                    break;
                }
                case 2:
                {
                    if (ModelTexture == null)
                    {
                        EngineLog.Error("Error: ModelTexture is null");
                        continue;
                    }
                    if (images == m_imageList.Count)
                        m_imageList.Add(
                            Copy(ModelTexture.SceneObject, "image" + images)
                                .GetComponent<UITexture>()!
                        );
                    var child = m_imageList[images++];
                    child.SceneObject.SetActive(true);
                    child.SetTexture(part.value);
                    var size = new Vector2(part.width, part.height);
                    // Shrinks a too wide image to the element's width in proportion: 400 x 200 in
                    // a width of 300 becomes 300 x 150. Smaller images are not enlarged.
                    if (width < part.width)
                        size = new Vector2(width, part.height * width / part.width);
                    child.RectTransform.SizeDelta = size;
                    child.RectTransform.AnchoredPosition = new Vector2(0, y - size.Y / 2);
                    y -= size.Y;
                    break;
                }
                case 3:
                {
                    if (ModelTitle == null)
                    {
                        EngineLog.Error("Error: ModelTitle is null");
                        continue;
                    }
                    if (titles == m_titleList.Count)
                    {
                        var copy = Copy(ModelTitle.SceneObject, "title" + titles);
                        var label = copy
                            .Transform.Find("Text")
                            ?.SceneObject.GetComponent<UISdfText>();
                        if (label == null)
                        {
                            EngineLog.Error(
                                "Error: ModelTitle未找到名为 “Text” 的包含UISdfText组件的子对象"
                            );
                            // This copy never enters the list, so the next title tries again with
                            // a fresh one.
                            Destroy(copy);
                            continue;
                        }
                        label.UIAwake();
                        m_titleList.Add(label);
                    }
                    var title = m_titleList[titles++];
                    title.Value = part.value;
                    var container = TitleContainer(title);
                    container.SetActive(true);
                    var rect = RectTransform.Of(container);
                    // A title takes the bar's own height, whatever the length of its text.
                    float h = rect.Size.Y;
                    rect.AnchoredPosition = new Vector2(0, y - h / 2);
                    y -= h;
                    break;
                }
            }
            previous = part.type;
        }
        // y has fallen from 0 by the heights and gaps, so its negative is the stack's height; the
        // width stays.
        own.SizeDelta = new Vector2(own.SizeDelta.X, -y);
        ModelText.SceneObject.SetActive(false);
    }

    SceneObject Copy(SceneObject model, string name)
    {
        var copy = Instantiate(model, Transform);
        copy.Name = name;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.Transform.LocalScale = Vector3.One;
        return copy;
    }

    /// <summary>The stack's height by a simpler count: no gaps but those above titles, images not fitted.</summary>
    public float CalculateContentHeight()
    {
        // Reads the current part list, so RefreshContentList must have run; measuring leaves the
        // last text in ModelText.
        float h = 0;
        for (int p = 0; p < m_contentList.Count; p++)
        {
            var part = m_contentList[p];
            if (part.type == 3 && p > 0)
                h += beforeTitleSpace;
            switch (part.type)
            {
                case 1 when ModelText != null:
                    ModelText.Value = part.value.Replace("\\n", "\n", StringComparison.Ordinal);
                    h += ModelText.PreferredHeight;
                    break;
                case 2:
                    if (ModelTexture == null)
                        EngineLog.Error("Error: ModelTexture is null");
                    else
                        h += part.height;
                    // The written height counts: an image of 400 x 200 adds 200 here even where
                    // RefreshShow fits it to 150.
                    break;
                case 3:
                    if (ModelTitle == null)
                        EngineLog.Error("Error: ModelTitle is null");
                    else
                        h += ModelTitle.Size.Y;
                    break;
            }
        }
        return h;
    }

    protected override void OnDestroy()
    {
        m_contentList.Clear();
        m_textList.Clear();
        m_imageList.Clear();
        m_titleList.Clear();
        base.OnDestroy();
    }
}
