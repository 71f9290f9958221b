using System.Text.RegularExpressions;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Controls;

/// <summary>
/// The text field of the distance-field texts: besides what <see cref="UIInput"/> does, it removes the
/// configured patterns from text the scripts give it, strips tags from what the user typed, and can set bound
/// text without its change notification.
/// </summary>
[UIBindProp(49, "DisableInputCallback", "bool")]
public class UISdfInput : UIInput
{
    bool m_DisableCallback;
    Action<bool>? m_OnCallBackStateChange;

    protected override void OnCopied()
    {
        base.OnCopied();
        m_DisableCallback = false;
        m_OnCallBackStateChange = null;
    }

    static string RemovePatterns(string text)
    {
        var list = UIPackageConfig.Current.SdfInputDisableList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null)
                text = Regex.Replace(text, list[i], "", RegexOptions.None, TimeSpan.FromSeconds(1));
        return text;
    }

    void Show(string text)
    {
        if (m_DisableCallback)
            SetTextQuietly(text);
        else
            Value = text;
    }

    public override void Bind(object? obj)
    {
        if (
            obj is PropertyObject property
            && m_BindInfo != null
            && m_BindInfo.TryGetProperty(property.Key, out int type)
        )
        {
            if (type == (int)DynamicPropertyType.Text && property is PropertyString text)
            {
                SetTextProperty(text);
                if (text.Value != null)
                {
                    // Each pattern that changes the text writes it back, one notification a change.
                    var list = UIPackageConfig.Current.SdfInputDisableList;
                    for (int i = 0; i < list.Count; i++)
                        if (list[i] != null && text.Value != null)
                            text.Value = Regex.Replace(
                                text.Value,
                                list[i],
                                "",
                                RegexOptions.None,
                                TimeSpan.FromSeconds(1)
                            );
                    Show(text.Value ?? "");
                }
                return;
            }
            if (type == (int)DynamicPropertyType.DisableInputCallback)
            {
                if (property is PropertyBoolean disable)
                    m_DisableCallback = disable.Value;
                return;
            }
        }
        base.Bind(obj);
    }

    public override void RegistDataBind(object? obj)
    {
        base.RegistDataBind(obj);
        if (obj is not UIDataSource source || m_BindInfo == null)
            return;
        var props = m_BindInfo.GetProperties();
        for (int i = 0; i < props.Count; i++)
            if (
                props[i].PropType == (int)DynamicPropertyType.DisableInputCallback
                && source.GetProperty(UIRuntimeTools.GetHashCode(props[i].Key ?? ""))
                    is PropertyBoolean disable
            )
            {
                disable.RegisterAction(this, m_OnCallBackStateChange ??= OnCallBackStateChange);
                OnCallBackStateChange(disable.Value);
            }
    }

    public void OnCallBackStateChange(bool val) => m_DisableCallback = val;

    /// <summary>Text from the scripts, with the configured patterns removed; the property keeps what it had.</summary>
    public override void OnInputTextChange(string? val)
    {
        if (string.IsNullOrEmpty(val))
        {
            Show("");
            return;
        }
        Show(RemovePatterns(val));
    }

    // What the user typed loses its tags before it reaches the scripts (a tag with a value, as in "<b=1>").
    static string GetNoRichText(string text)
    {
        if (string.IsNullOrEmpty(text) || !Regex.IsMatch(text, @"<[\s\S]+=[\s\S]+>"))
            return text;
        return text.Replace("<", "").Replace(">", "");
    }

    protected override string SubmitText()
    {
        var text = GetNoRichText(Value);
        SetTextQuietly(text);
        return text;
    }

    protected override string ChangeText() => GetNoRichText(Value);

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        ActivateInputField();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        UIPackageProxy.EnableKeyEvent(true);
    }
}
