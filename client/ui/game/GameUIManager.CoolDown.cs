/*
 * Passes script calls for cool-downs and progress timers on to the UI framework's CoolDownModule,
 * and holds no timer state of its own. A start hands over the properties to drive and returns the
 * module's int id, which scripts give back to the stop, remove and bind calls. Unlike the panel
 * calls in the other half of this class, nothing here goes through AfterStart: a call made while
 * there is no module is dropped and not replayed, the finished-cool-down callback included.
 */
using VxEngine;
using VxEngine.Scripting;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace Game.UI;

// The cool-down and progress timers of the UI framework, for scripts. Before the framework is set up (and after it
// is disposed) the starts answer 0 and the rest do nothing.
public sealed partial class GameUIManager
{
    /// <summary>
    /// Read afresh on every use, not cached, so callers follow the framework as its module comes
    /// and goes. Null means no module, which is why callers use ?. on it.
    /// </summary>
    static CoolDownModule? CoolDown => UIManager.Instance.CoolDownManager;

    /// <summary>The script function that hears every finished cool-down.</summary>
    public void SetCoolDownCallBack(LuaFunction coolDownCallBack) =>
        CoolDown?.SetCompletedFunction(new UIEventHandler(new LuaFunctionProxy(coolDownCallBack)));

    /// <summary>The time texts: minutes and seconds, seconds, hours minutes and seconds, hours and minutes.</summary>
    public void SetCoolDownFormatString(
        string msFormat,
        string sFormat,
        string hmsFormat,
        string hmFormat
    )
    {
        // These are static fields, so the texts are stored even while no module exists, unlike the
        // calls that go through CoolDown. All four parameters are strings: swapping two still
        // compiles and only shows up as wrong time texts.
        CoolDownModule.Minus_SecondFormat = msFormat;
        CoolDownModule.SecondFormat = sFormat;
        CoolDownModule.Hour_Minus_SecondFormat = hmsFormat;
        CoolDownModule.Hour_MinusFormat = hmFormat;
    }

    /// <summary>
    /// The ?. turns the module's int into int?, and ?? 0 turns a missing module into 0. The literal
    /// false sits where the seconds-only start passes true.
    /// </summary>
    public int StartCD(
        double nowTicks,
        double ticks,
        double seconds,
        PropertyFloat? property,
        PropertyString? propertyText,
        string? textFormat,
        bool fillFromOneToZero,
        int timeFormatFuncIdx
    ) =>
        CoolDown?.StartCD(
            nowTicks,
            ticks,
            seconds,
            property,
            propertyText,
            textFormat,
            fillFromOneToZero,
            false,
            timeFormatFuncIdx
        ) ?? 0;

    /// <summary>
    /// Hands over to the nine-parameter overload with a start tick of 0. The extra argument selects
    /// that overload; without it this method would call itself without end.
    /// </summary>
    public int StartCDOnlySec(
        double nowTicks,
        double ticks,
        double seconds,
        PropertyFloat? property,
        PropertyString? propertyText,
        string? textFormat,
        bool fillFromOneToZero,
        int timeFormatFuncIdx
    ) =>
        StartCDOnlySec(
            nowTicks,
            ticks,
            seconds,
            property,
            propertyText,
            textFormat,
            fillFromOneToZero,
            timeFormatFuncIdx,
            inCDStartTicks: 0
        );

    /// <summary>A seconds-only cool-down that was already running since <paramref name="inCDStartTicks"/>.</summary>
    public int StartCDOnlySec(
        double nowTicks,
        double ticks,
        double seconds,
        PropertyFloat? property,
        PropertyString? propertyText,
        string? textFormat,
        bool fillFromOneToZero,
        int timeFormatFuncIdx,
        double inCDStartTicks
    ) =>
        CoolDown?.StartCDAlreadyCD(
            nowTicks,
            ticks,
            seconds,
            property,
            propertyText,
            textFormat,
            fillFromOneToZero,
            true,
            timeFormatFuncIdx,
            inCDStartTicks
        ) ?? 0;

    /// <summary>
    /// Here propertyColor is a PropertyString, while StartCDTextTime takes a PropertyVxVector3; the
    /// two colours are strings in both.
    /// </summary>
    public int StartCDProgress(
        double nowTicks,
        double ticks,
        double seconds,
        PropertyFloat? propertyFillAmount,
        PropertyString? propertyText,
        PropertyString? propertyColor,
        string? normalColor,
        string? warningColor,
        double warningTicks,
        bool fillFromOneToZero
    ) =>
        CoolDown?.StartProgressCD(
            nowTicks,
            ticks,
            seconds,
            propertyFillAmount,
            propertyText,
            propertyColor,
            normalColor,
            warningColor,
            warningTicks,
            fillFromOneToZero
        ) ?? 0;

    /// <summary>
    /// Takes no fill property and no fill direction: only the text and its colour are driven.
    /// </summary>
    public int StartCDTextTime(
        double nowTicks,
        double ticks,
        double seconds,
        PropertyString? propertyText,
        PropertyVxVector3? propertyColor,
        string? normalColor,
        string? warningColor,
        double warningTicks,
        string? formatSplit
    ) =>
        CoolDown?.StartCDTextTime(
            nowTicks,
            ticks,
            seconds,
            propertyText,
            propertyColor,
            normalColor,
            warningColor,
            warningTicks,
            formatSplit
        ) ?? 0;

    /// <summary>
    /// Works from a maximum, a target and a duration, with no tick arguments, so the caller
    /// supplies no current time.
    /// </summary>
    public int StartProgress(
        PropertyFloat? property,
        float maxValue,
        float targetValue,
        float duration,
        bool autoRemove,
        int rule
    ) => CoolDown?.StartProgress(property, maxValue, targetValue, duration, autoRemove, rule) ?? 0;

    /// <summary>
    /// The id names the timer to attach to, so the start must come first. A missing module gives 0
    /// here too.
    /// </summary>
    public int BindProgressRelevant(
        int id,
        PropertyFloat? floatProperty,
        PropertyString? textProperty,
        string? format,
        int valueType,
        int maxNumber
    ) =>
        CoolDown?.BindProgressRelevant(
            id,
            floatProperty,
            textProperty,
            format,
            valueType,
            maxNumber
        ) ?? 0;

    /// <summary>
    /// Needs propId as well as the timer's id, and reports nothing back, so a script cannot tell a
    /// dropped call from one that was forwarded.
    /// </summary>
    public void ChangeProgressRelevant(
        int id,
        int propId,
        string? format,
        int valueType,
        int maxNumber
    ) => CoolDown?.ChangeProgressRelevant(id, propId, format, valueType, maxNumber);

    public void RemoveProgress(int id) => CoolDown?.RemoveProgress(id);

    public void StopCD(int id) => CoolDown?.StopCD(id);

    public void RemoveCD(int id) => CoolDown?.RemoveCD(id);

    /// <summary>
    /// The complete flag goes to the module unchanged; StopCD has no such choice.
    /// </summary>
    public void StopProgress(int id, bool complete) => CoolDown?.StopProgress(id, complete);
}
