using System.Numerics;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;

namespace VxEngine.Canvas;

/// <summary>
/// A text field: single or multi line, with a caret and a selection, copy, cut and paste through the
/// clipboard, the input method's composition shown at the caret, a character limit and content types that
/// filter what may be typed (numbers, names, addresses, hidden passwords and PINs).
/// </summary>
public class InputField
    : Selectable,
        ISelectedUpdateHandler,
        IPointerClickHandler,
        IDragHandler,
        IBeginDragHandler,
        ISubmitHandler,
        ICancelHandler
{
    /// <summary>Which characters typing may enter, and whether the text is hidden.</summary>
    public enum ContentTypeKind
    {
        /// <summary>Any character.</summary>
        Standard = 0,

        /// <summary>Digits, with one minus sign at the start.</summary>
        IntegerNumber = 1,

        /// <summary>Digits, one decimal point, and one minus sign at the start.</summary>
        DecimalNumber = 2,

        /// <summary>ASCII letters and digits.</summary>
        Alphanumeric = 3,

        /// <summary>
        /// Letters, single spaces between words, apostrophes and hyphens; each word starts in upper case.
        /// </summary>
        Name = 4,

        /// <summary>The characters of an e-mail address, one at sign, no two dots in a row.</summary>
        EmailAddress = 5,

        /// <summary>Any character, shown as <see cref="AsteriskChar"/>.</summary>
        Password = 6,

        /// <summary>Digits only, shown as <see cref="AsteriskChar"/>.</summary>
        Pin = 7,
    }

    /// <summary>Whether the field holds one line or several, and what Enter does.</summary>
    public enum LineTypeKind
    {
        /// <summary>One line; Enter ends editing.</summary>
        SingleLine = 0,

        /// <summary>Wraps, and Enter submits.</summary>
        MultiLineSubmit = 1,

        /// <summary>Wraps, and Enter starts a new line.</summary>
        MultiLineNewline = 2,
    }

    string m_Text = "";
    Text? m_TextComponent;
    int m_CaretPosition;
    int m_SelectionAnchor;
    bool m_Focused;
    InputCaret? m_Caret;
    string m_OriginalText = "";
    long m_EndedFrame = -1;

    /// <summary>The label that shows the field's text; the field sets its text and wrapping.</summary>
    public Text? TextComponent
    {
        get => m_TextComponent;
        set
        {
            m_TextComponent = value;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the field is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Called with the new text whenever typing or code (through <see cref="Value"/>) changes it.</summary>
    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>Called when editing ends (focus lost, Enter on a single line, or submit).</summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>Called with the text when Enter submits it.</summary>
    public UiEvent<string> Submitted { get; private set; } = new();

    /// <summary>Decides what a typed character becomes (0 refuses it), after the content type's filter.</summary>
    public Func<string, int, char, char>? OnValidateInput { get; set; }

    /// <summary>The most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Which characters typing may enter; text set through <see cref="Value"/> is not filtered.</summary>
    public ContentTypeKind ContentType { get; set; }

    /// <summary>Whether the field holds one line or several, and what Enter does.</summary>
    public LineTypeKind LineType { get; set; }

    /// <summary>Whether typing is refused; the text can still be selected and copied.</summary>
    public bool ReadOnly { get; set; }

    /// <summary>The character shown for each character of a password or PIN.</summary>
    public char AsteriskChar { get; set; } = '*';

    /// <summary>Caret blinks a second; 0 keeps it shown.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>The colour of the caret.</summary>
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>The colour drawn behind selected text.</summary>
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>Whether the field is being edited now (it has the keyboard and the caret shows).</summary>
    public bool IsFocused => m_Focused;

    /// <summary>Whether the field holds more than one line.</summary>
    public bool MultiLine => LineType != LineTypeKind.SingleLine;

    /// <summary>
    /// The field's text; setting it cuts it to <see cref="CharacterLimit"/> and calls <see cref="OnValueChanged"/> when
    /// it changes.
    /// </summary>
    public string Value
    {
        get => m_Text;
        set => SetText(value, true);
    }

    /// <summary>
    /// Sets the text, cut to <see cref="CharacterLimit"/>, without calling <see cref="OnValueChanged"/>.
    /// </summary>
    public void SetTextQuietly(string value) => SetText(value, false);

    /// <summary>The text field on a scene object, or none: how scripts reach one.</summary>
    public static InputField? Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return sceneObject.GetComponent<InputField>();
    }

    /// <summary>Where the caret is, between characters of <see cref="Value"/>.</summary>
    public int CaretPosition
    {
        get => m_CaretPosition;
        set
        {
            m_CaretPosition = m_SelectionAnchor = Math.Clamp(value, 0, m_Text.Length);
            UpdateLabel();
        }
    }

    /// <summary>The end of the selection that stays while the caret moves.</summary>
    public int SelectionAnchorPosition
    {
        get => m_SelectionAnchor;
        set
        {
            m_SelectionAnchor = Math.Clamp(value, 0, m_Text.Length);
            UpdateLabel();
        }
    }

    /// <summary>
    /// Where the selection begins, in characters of <see cref="Value"/>; equal to <see cref="SelectionEnd"/> when
    /// nothing is selected.
    /// </summary>
    public int SelectionStart => Math.Min(m_CaretPosition, m_SelectionAnchor);

    /// <summary>Where the selection ends, in characters of <see cref="Value"/>.</summary>
    public int SelectionEnd => Math.Max(m_CaretPosition, m_SelectionAnchor);

    /// <summary>Whether any text is selected.</summary>
    public bool HasSelection => m_CaretPosition != m_SelectionAnchor;

    /// <summary>The selected part of the text, "" when nothing is selected.</summary>
    public string SelectedText => m_Text.Substring(SelectionStart, SelectionEnd - SelectionStart);

    void SetText(string value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (value == m_Text)
            return;
        m_Text = value;
        m_CaretPosition = Math.Min(m_CaretPosition, m_Text.Length);
        m_SelectionAnchor = Math.Min(m_SelectionAnchor, m_Text.Length);
        UpdateLabel();
        if (notify)
            OnValueChanged.Invoke(m_Text);
    }

    /// <summary>What the label shows: the text (hidden for passwords) with the composition at the caret.</summary>
    public string DisplayText
    {
        get
        {
            string shown = ContentType is ContentTypeKind.Password or ContentTypeKind.Pin
                ? new string(AsteriskChar, m_Text.Length)
                : m_Text;
            var composition = m_Focused ? TextInput.Composition : "";
            return composition.Length == 0
                ? shown
                : shown.Insert(Math.Min(m_CaretPosition, shown.Length), composition);
        }
    }

    void UpdateLabel()
    {
        if (IsAlive(m_TextComponent))
        {
            m_TextComponent.SupportRichText = false;
            m_TextComponent.HorizontalOverflow = MultiLine
                ? HorizontalWrapMode.Wrap
                : HorizontalWrapMode.Overflow;
            m_TextComponent.Value = DisplayText;
        }
        if (IsAlive(Placeholder))
            Placeholder.Enabled =
                m_Text.Length == 0 && (!m_Focused || TextInput.Composition.Length == 0);
        m_Caret?.SetMeshDirty();
    }

    // ---- Focus ----

    /// <summary>
    /// Starts editing: takes the keyboard, shows the caret and opens text input (for composition) at the field's place
    /// on screen. Nothing happens when the field is inactive or not interactable.
    /// </summary>
    public void ActivateInputField()
    {
        if (m_Focused || !IsActive() || !IsInteractable())
            return;
        m_Focused = true;
        m_OriginalText = m_Text;
        EnsureCaret();
        TextInput.CompositionChanged += OnComposition;
        var area = ScreenArea();
        TextInput.Start(area, m_CaretPosition);
        UpdateLabel();
    }

    /// <summary>Ends editing: releases the keyboard, hides the caret and calls the end-edit event.</summary>
    public void DeactivateInputField()
    {
        if (!m_Focused)
            return;
        m_Focused = false;
        m_EndedFrame = Clock.FrameCount;
        TextInput.CompositionChanged -= OnComposition;
        TextInput.Stop();
        m_SelectionAnchor = m_CaretPosition;
        UpdateLabel();
        OnEndEdit.Invoke(m_Text);
    }

    void OnComposition(string _) => UpdateLabel();

    Vector4 ScreenArea()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.Of(SceneObject).GetWorldCorners(corners);
        var camera = Canvas.FindCanvas(Transform)?.EventCamera;
        var a = ScreenRects.WorldToScreenPoint(camera, corners[0]);
        var b = ScreenRects.WorldToScreenPoint(camera, corners[2]);
        return new Vector4(
            MathF.Min(a.X, b.X),
            MathF.Min(a.Y, b.Y),
            MathF.Max(a.X, b.X),
            MathF.Max(a.Y, b.Y)
        );
    }

    void EnsureCaret()
    {
        if (IsAlive(m_Caret) || !IsAlive(m_TextComponent))
            return;
        var so = new SceneObject(Name + " Caret");
        so.Transform.SetParent(m_TextComponent.Transform, false);
        // The caret draws just before the text: first among the text's children would draw over it, so it is placed as a sibling before.
        so.Transform.SetParent(m_TextComponent.Transform.Parent, false);
        so.Transform.SiblingIndex = m_TextComponent.Transform.SiblingIndex;
        var rt = RectTransform.Of(so);
        var text = RectTransform.Of(m_TextComponent.SceneObject);
        rt.SetLayout(
            text.AnchorMin,
            text.AnchorMax,
            text.Pivot,
            text.SizeDelta,
            text.AnchoredPosition
        );
        m_Caret = so.AddComponent<InputCaret>();
        m_Caret.Field = this;
        m_Caret.RaycastTarget = false;
    }

    /// <summary>Starts editing when the field is selected.</summary>
    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    /// <summary>Ends editing when another object is selected.</summary>
    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>Ends editing when the field is disabled.</summary>
    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Selects the field and puts the caret at the pressed character.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable())
            return;
        ActivateInputField();
        m_CaretPosition = m_SelectionAnchor = IndexAt(
            eventData.Position,
            eventData.PressEventCamera
        );
        UpdateLabel();
    }

    /// <summary>Nothing happens on a click: the press already placed the caret.</summary>
    public virtual void OnPointerClick(PointerEventData eventData) { }

    /// <summary>Nothing happens at a drag's start: <see cref="OnDrag"/> selects as the pointer moves.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData) { }

    /// <summary>Dragging over the text selects from the press to the pointer.</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Focused || eventData.Button != PointerButton.Left)
            return;
        m_CaretPosition = IndexAt(eventData.Position, eventData.PressEventCamera);
        UpdateLabel();
    }

    /// <summary>The index of <see cref="Value"/> nearest a screen point, by the label's laid out characters.</summary>
    int IndexAt(Vector2 screenPoint, Camera? camera)
    {
        if (!IsAlive(m_TextComponent))
            return m_Text.Length;
        if (
            !ScreenRects.ScreenPointToLocalPointInRectangle(
                m_TextComponent.RectTransform,
                screenPoint,
                camera,
                out var local
            )
        )
            return m_Text.Length;
        var gen = m_TextComponent.Layout;
        var chars = gen.Characters;
        var lines = gen.Lines;
        if (chars.Count == 0 || lines.Count == 0)
            return 0;
        int line = lines.Count - 1;
        for (int l = 0; l < lines.Count; l++)
            if (local.Y >= lines[l].TopY - lines[l].Height)
            {
                line = l;
                break;
            }
        int best = m_Text.Length;
        int start = lines[line].StartCharIndex;
        int end = line + 1 < lines.Count ? lines[line + 1].StartCharIndex : chars.Count;
        for (int i = start; i < end && i < chars.Count; i++)
        {
            var c = chars[i];
            if (local.X < c.CursorPosition.X + c.Advance * 0.5f)
            {
                best = i;
                break;
            }
            best = i + 1;
        }
        return Math.Clamp(best, 0, m_Text.Length);
    }

    // ---- Keys ----

    /// <summary>
    /// Takes the keys and text typed this frame while the field is being edited: characters, caret moves, selection,
    /// copy, cut and paste, Enter and Backspace.
    /// </summary>
    public virtual void OnSelectedUpdate(BaseEventData eventData)
    {
        if (!m_Focused)
            return;
        bool ctrl = Input.GetKey(Key.LeftCtrl) || Input.GetKey(Key.RightCtrl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (ctrl)
        {
            if (Input.GetKeyDown(Key.A))
            {
                m_SelectionAnchor = 0;
                m_CaretPosition = m_Text.Length;
            }
            else if (
                Input.GetKeyDown(Key.C)
                && HasSelection
                && ContentType is not (ContentTypeKind.Password or ContentTypeKind.Pin)
            )
                TextInput.Clipboard = SelectedText;
            else if (
                Input.GetKeyDown(Key.X)
                && HasSelection
                && !ReadOnly
                && ContentType is not (ContentTypeKind.Password or ContentTypeKind.Pin)
            )
            {
                TextInput.Clipboard = SelectedText;
                Replace("");
            }
            else if (Input.GetKeyDown(Key.V) && !ReadOnly)
                Insert(TextInput.Clipboard);
            UpdateLabel();
            return;
        }
        if (Input.GetKeyDown(Key.Backspace) && !ReadOnly)
        {
            if (HasSelection)
                Replace("");
            else if (m_CaretPosition > 0)
            {
                int remove =
                    m_CaretPosition >= 2 && char.IsLowSurrogate(m_Text[m_CaretPosition - 1])
                        ? 2
                        : 1;
                m_SelectionAnchor = m_CaretPosition - remove;
                Replace("");
            }
        }
        if (Input.GetKeyDown(Key.Left))
            MoveCaret(-1, shift);
        if (Input.GetKeyDown(Key.Right))
            MoveCaret(1, shift);
        if (Input.GetKeyDown(Key.Enter))
        {
            if (LineType == LineTypeKind.MultiLineNewline)
            {
                if (!ReadOnly)
                    Insert("\n");
            }
            else
            {
                Submitted.Invoke(m_Text);
                DeactivateInputField();
                return;
            }
        }
        var typed = Input.InputText;
        if (typed.Length > 0 && !ReadOnly)
            Insert(typed);
        UpdateLabel();
    }

    void MoveCaret(int step, bool select)
    {
        if (!select && HasSelection)
        {
            m_CaretPosition = m_SelectionAnchor = step < 0 ? SelectionStart : SelectionEnd;
            return;
        }
        int p = Math.Clamp(m_CaretPosition + step, 0, m_Text.Length);
        if (p > 0 && p < m_Text.Length && char.IsLowSurrogate(m_Text[p]))
            p += step;
        m_CaretPosition = Math.Clamp(p, 0, m_Text.Length);
        if (!select)
            m_SelectionAnchor = m_CaretPosition;
    }

    /// <summary>Types text at the caret, over the selection, through the content type's filter and the character limit.</summary>
    public void Insert(string input)
    {
        if (string.IsNullOrEmpty(input))
            return;
        var accepted = new System.Text.StringBuilder(input.Length);
        string before = m_Text[..SelectionStart];
        for (int i = 0; i < input.Length; i++)
        {
            char c = input[i];
            if (c == '\r' || (c == '\n' && !MultiLine) || c == '\t')
                continue;
            int at = before.Length + accepted.Length;
            c = Validate(before + accepted + m_Text[SelectionEnd..], at, c);
            if (OnValidateInput != null && c != '\0')
                c = OnValidateInput(m_Text, at, c);
            if (c == '\0')
                continue;
            accepted.Append(c);
        }
        int room =
            CharacterLimit > 0
                ? CharacterLimit - (m_Text.Length - (SelectionEnd - SelectionStart))
                : int.MaxValue;
        if (room <= 0)
            return;
        var text = accepted.Length > room ? accepted.ToString(0, room) : accepted.ToString();
        if (text.Length > 0)
            Replace(text);
    }

    void Replace(string with)
    {
        int start = SelectionStart;
        string next = m_Text[..start] + with + m_Text[SelectionEnd..];
        m_CaretPosition = m_SelectionAnchor = start + with.Length;
        if (next == m_Text)
            return;
        m_Text = next;
        UpdateLabel();
        OnValueChanged.Invoke(m_Text);
    }

    /// <summary>What the content type lets through at this place of the text; '\0' refuses the character.</summary>
    protected virtual char Validate(string text, int pos, char c)
    {
        switch (ContentType)
        {
            case ContentTypeKind.IntegerNumber:
                if (char.IsAsciiDigit(c))
                    return c;
                return c == '-' && pos == 0 && !text.Contains('-') ? c : '\0';
            case ContentTypeKind.DecimalNumber:
                if (char.IsAsciiDigit(c))
                    return c;
                if (c == '-' && pos == 0 && !text.Contains('-'))
                    return c;
                return c == '.' && !text.Contains('.') ? c : '\0';
            case ContentTypeKind.Pin:
                return char.IsAsciiDigit(c) ? c : '\0';
            case ContentTypeKind.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c) ? c : '\0';
            case ContentTypeKind.Name:
                if (char.IsLetter(c))
                    return pos == 0 || (pos > 0 && text.Length >= pos && text[pos - 1] == ' ')
                        ? char.ToUpperInvariant(c)
                        : c;
                return c == ' ' && pos > 0 && text[pos - 1] != ' ' ? c
                    : c == '\'' || c == '-' ? c
                    : '\0';
            case ContentTypeKind.EmailAddress:
                if (char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.".Contains(c))
                    return c == '.' && pos > 0 && text[pos - 1] == '.' ? '\0' : c;
                return c == '@' && !text.Contains('@') ? c : '\0';
            default:
                return c;
        }
    }

    /// <summary>Starts editing on submit, unless that Enter just ended it.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        // The Enter that just ended editing does not start it again.
        if (!m_Focused && m_EndedFrame != Clock.FrameCount)
            ActivateInputField();
    }

    /// <summary>Ends editing and puts back the text the field held when editing began.</summary>
    public virtual void OnCancel(BaseEventData eventData)
    {
        if (!m_Focused)
            return;
        // Escape puts back what the field held when editing began.
        SetText(m_OriginalText, true);
        DeactivateInputField();
    }

    /// <summary>
    /// A copied field starts with events of its own, holding the same listeners, and is not being edited.
    /// </summary>
    protected override void OnCopied()
    {
        base.OnCopied();
        OnValueChanged = new();
        OnEndEdit = new();
        Submitted = new();
        m_Focused = false;
        m_Caret = null;
    }
}

/// <summary>Draws a text field's caret (blinking) or its selection, from the label's laid out characters.</summary>
public sealed class InputCaret : MaskableGraphic
{
    internal InputField? Field;
    bool m_Shown;

    /// <summary>Blinks the caret while its field is being edited.</summary>
    protected override void Update()
    {
        if (!IsAlive(Field) || !Field.IsFocused)
        {
            if (m_Shown)
            {
                m_Shown = false;
                SetMeshDirty();
            }
            return;
        }
        bool shown =
            Field.HasSelection
            || Field.CaretBlinkRate <= 0f
            || (Clock.UnscaledTime * Field.CaretBlinkRate * 2.0) % 2.0 < 1.0;
        if (shown != m_Shown || Field.HasSelection)
        {
            m_Shown = shown;
            SetMeshDirty();
        }
    }

    /// <summary>The caret and selection are drawn in plain colour.</summary>
    public override Texture2D? MainTexture => Texture2D.White;

    /// <summary>
    /// Builds the caret's bar or the selection's rectangles from the label's laid-out characters, in the label's local
    /// units.
    /// </summary>
    protected override void OnFillMesh(MeshBuilder vh)
    {
        if (!m_Shown || !IsAlive(Field) || !IsAlive(Field.TextComponent))
            return;
        var text = Field.TextComponent;
        var gen = text.Layout;
        var chars = gen.Characters;
        var lines = gen.Lines;
        if (lines.Count == 0)
            return;
        float lineHeight = lines[0].Height;
        if (!Field.HasSelection)
        {
            var p = Place(Field.CaretPosition, chars, lines, text);
            AddQuad(
                vh,
                new Rect(p.X, p.Y - lineHeight, 1.5f, lineHeight),
                Vector4.Zero,
                Field.CaretColor
            );
            return;
        }
        for (int i = Field.SelectionStart; i < Field.SelectionEnd && i < chars.Count; i++)
        {
            var c = chars[i];
            var l = lines[Math.Min(c.Line, lines.Count - 1)];
            AddQuad(
                vh,
                new Rect(c.CursorPosition.X, l.TopY - l.Height, c.Advance, l.Height),
                Vector4.Zero,
                Field.SelectionColor
            );
        }
    }

    /// <summary>The top of the caret at an index: the left edge of that character, or the end of the last.</summary>
    static Vector2 Place(
        int index,
        IReadOnlyList<CharInfo> chars,
        IReadOnlyList<LineInfo> lines,
        Text text
    )
    {
        if (index < chars.Count)
        {
            var c = chars[index];
            return new Vector2(c.CursorPosition.X, lines[Math.Min(c.Line, lines.Count - 1)].TopY);
        }
        if (chars.Count > 0)
        {
            var c = chars[^1];
            var l = lines[Math.Min(c.Line, lines.Count - 1)];
            if (c.Advance == 0f && index > 0)
                return new Vector2(text.RectTransform.Rect.X, l.TopY - l.Height); // after a new line
            return new Vector2(c.CursorPosition.X + c.Advance, l.TopY);
        }
        var r = text.RectTransform.Rect;
        return new Vector2(r.X, lines[0].TopY);
    }
}
