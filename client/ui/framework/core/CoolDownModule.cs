/*
 * Keeps the running timers in a map by id and in a list in the order they were added, and advances
 * them from Update. A start method takes a property's hash code as the id, makes an item or reuses
 * the one under that id, and sets it going; the stop and remove methods find it by the same id.
 * Completion takes two updates: one brings the item to its end, the next calls the script function
 * and drops the item if AutoRemove is set. Recycled properties arrive through pool events, which
 * Dispose must detach.
 */
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Models;

namespace VxGame.UI.Runtime.Core;

/// <summary>
/// Runs the UI's timers on real time, so that they go on with the game paused: cool-downs with a fill and a time
/// text, percent and clock cool-downs, and progresses moving towards a target. Each item goes by the identity
/// number of the property it drives, which the scripts get back and receive again when it completes.
/// </summary>
public sealed class CoolDownModule : IDisposable
{
    /// <summary>Less than an hour, at least a minute: {0} seconds, {1} minutes.</summary>
    public static string Minus_SecondFormat = "";

    /// <summary>Less than a minute: {0} seconds.</summary>
    public static string SecondFormat = "";

    /// <summary>With hours: {0} seconds, {1} minutes, {2} hours.</summary>
    public static string Hour_Minus_SecondFormat = "";

    /// <summary>With hours, the short style: {0} minutes, {1} hours.</summary>
    public static string Hour_MinusFormat = "";

    /// <summary>
    /// Map and list hold the same items: the map finds one by id, the list gives Update its order.
    /// An item added to or taken from one has to be added to or taken from the other.
    /// </summary>
    readonly Dictionary<int, BaseTickItem> m_CoolDownMap = new(5);
    readonly List<BaseTickItem> m_CoolDownItems = new(5);
    UIEventHandler? m_CompletedLuaFunction;
    /// <summary>
    /// Kept in fields so that Dispose takes off the same delegates the constructor added.
    /// </summary>
    readonly Action<PropertyString> m_OnText;
    readonly Action<PropertyFloat> m_OnFloat;
    readonly Action<PropertyVxVector3> m_OnVector;

    public CoolDownModule()
    {
        m_OnText = RemovePropertyObject;
        m_OnFloat = RemovePropertyObject;
        m_OnVector = RemovePropertyObject;
        // These events are static, so until Dispose they keep the module reachable and go on
        // calling it.
        PropertyPool<PropertyString>.OnRecycleUIProperty += m_OnText;
        PropertyPool<PropertyFloat>.OnRecycleUIProperty += m_OnFloat;
        PropertyPool<PropertyVxVector3>.OnRecycleUIProperty += m_OnVector;
    }

    public void Dispose()
    {
        PropertyPool<PropertyString>.OnRecycleUIProperty -= m_OnText;
        PropertyPool<PropertyFloat>.OnRecycleUIProperty -= m_OnFloat;
        PropertyPool<PropertyVxVector3>.OnRecycleUIProperty -= m_OnVector;
        // The items are dropped without Remove or a completion call, so their properties keep the
        // last values.
        m_CoolDownMap.Clear();
        m_CoolDownItems.Clear();
    }

    /// <summary>Items held now; completed ones that remove themselves leave one update after completing.</summary>
    public int Count => m_CoolDownItems.Count;

    public bool TryGetItem(int id, out BaseTickItem? item) =>
        m_CoolDownMap.TryGetValue(id, out item);

    /// <summary>
    /// One function serves all the items; a new one replaces it, and with null items complete
    /// without a call.
    /// </summary>
    public void SetCompletedFunction(UIEventHandler? completeCallBack) =>
        m_CompletedLuaFunction = completeCallBack;

    /// <summary>Items driving a property that went back to its pool stop writing and leave at the next update.</summary>
    public void RemovePropertyObject(PropertyObject property)
    {
        // Goes on after a hit, since several items may write to one property and Drives also makes
        // a progress let go of a recycled mirror. It sets a flag and leaves the list whole, so a
        // recycle during Update does not shift the items being walked.
        foreach (var item in m_CoolDownItems)
            if (item.Drives(property))
                item.Expired = true;
    }

    public int StartCD(
        double nowTicks,
        double ticks,
        double seconds,
        PropertyFloat? property,
        PropertyString? propertyText,
        string? textFormat,
        bool fillFromOneToZero,
        bool showSecondOnly,
        int timeFormatFuncIdx
    ) =>
        StartCDAlreadyCD(
            nowTicks,
            ticks,
            seconds,
            property,
            propertyText,
            textFormat,
            fillFromOneToZero,
            showSecondOnly,
            timeFormatFuncIdx,
            0
        );

    public int StartCDAlreadyCD(
        double nowTicks,
        double ticks,
        double seconds,
        PropertyFloat? property,
        PropertyString? propertyText,
        string? textFormat,
        bool fillFromOneToZero,
        bool showSecondOnly,
        int timeFormatFuncIdx,
        double inCDStartTicks
    )
    {
        // The fill gives the id if there is one, otherwise the text, in step with
        // CoolDownItem.GetPropertyId. With neither there is nothing to write, and the caller gets
        // -1.
        int id = property?.GetHashCode() ?? propertyText?.GetHashCode() ?? 0;
        if (id == 0)
            return -1;
        // The item is made inside a function, so a restart of a known id builds none.
        return Start(
            id,
            nowTicks,
            ticks,
            seconds,
            () =>
                new CoolDownItem
                {
                    propertyFileAmount = property,
                    propertyText = propertyText,
                    m_TextFormat = textFormat,
                    m_FillFromOneToZero = fillFromOneToZero,
                    m_ShowSecondOnly = showSecondOnly,
                    m_TimeFormatFuncIdx = timeFormatFuncIdx,
                    alreadyInCDStartTicks = inCDStartTicks,
                }
        );
    }

    public int StartProgressCD(
        double nowTicks,
        double ticks,
        double seconds,
        PropertyFloat? property,
        PropertyString? propertyText,
        PropertyString? propertyColor,
        string? normalColor,
        string? warningColor,
        double warningTicks,
        bool fillFromOneToZero
    )
    {
        int id = property?.GetHashCode() ?? propertyText?.GetHashCode() ?? 0;
        if (id == 0)
            return -1;
        // Either colour is enough to turn the colouring on; with both empty the colour property is
        // left alone.
        return Start(
            id,
            nowTicks,
            ticks,
            seconds,
            () =>
                new CoolDownItem_Progress
                {
                    propertyFileAmount = property,
                    propertyText = propertyText,
                    m_PropertyColor = propertyColor,
                    m_NormalColor = normalColor,
                    m_WarningColor = warningColor,
                    m_WarningTicks = warningTicks,
                    m_FillFromOneToZero = fillFromOneToZero,
                    m_ChangeColor =
                        !string.IsNullOrEmpty(normalColor) || !string.IsNullOrEmpty(warningColor),
                }
        );
    }

    public int StartCDTextTime(
        double nowTicks,
        double ticks,
        double seconds,
        PropertyString? propertyText,
        PropertyVxVector3? propertyColor,
        string? normalColor,
        string? warningColor,
        double warningTicks,
        string? formatString
    )
    {
        int id = propertyText?.GetHashCode() ?? 0;
        if (id == 0)
            return -1;
        // The colour strings are parsed as the item is made, so a tick has only to choose between
        // two vectors.
        return Start(
            id,
            nowTicks,
            ticks,
            seconds,
            () =>
                new CoolDownItem_Time
                {
                    propertyText = propertyText,
                    m_PropertyColor = propertyColor,
                    m_NormalColor = CoolDownItem_Time.ParseColor(normalColor),
                    m_WarningColor = CoolDownItem_Time.ParseColor(warningColor),
                    m_WarningTicks = warningTicks,
                    m_TextFormat = formatString,
                    m_ChangeColor =
                        !string.IsNullOrEmpty(normalColor) || !string.IsNullOrEmpty(warningColor),
                }
        );
    }

    // A start of an id that runs already restarts that item with the settings of its first start.
    int Start(int id, double nowTicks, double ticks, double seconds, Func<CoolDownItem> make)
    {
        if (!m_CoolDownMap.TryGetValue(id, out var item))
        {
            item = make();
            m_CoolDownItems.Add(item);
            m_CoolDownMap.Add(id, item);
        }
        // An expired item stays in the map until the next update, so a start in between can find
        // it; clearing the mark keeps that update from dropping it.
        item.Expired = false;
        // With no time left the item completes here, but the script function is called by the next
        // update, not from inside the start.
        item.Restart(nowTicks, ticks, seconds);
        return id;
    }

    public int StartProgress(
        PropertyFloat? property,
        float maxValue,
        float targetValue,
        float duration,
        bool autoRemove,
        int rule
    )
    {
        // A missing property gives 0 here, where the cool-down starts give -1.
        if (property == null)
            return 0;
        int id = property.GetHashCode();
        ProgressItem progress;
        if (m_CoolDownMap.TryGetValue(id, out var existing))
        {
            // A cool-down already holds this id: it is left running and the caller gets 0.
            if (existing is not ProgressItem p)
                return 0;
            // A progress under way turns to the new target from its present value and keeps the
            // maxValue of its first start.
            progress = p;
        }
        else
        {
            progress = new ProgressItem(property, maxValue);
            m_CoolDownItems.Add(progress);
            m_CoolDownMap.Add(id, progress);
        }
        progress.SetTarget(targetValue, duration, rule);
        progress.AutoRemove = autoRemove;
        return id;
    }

    /// <summary>
    /// Returns the mirror's own id, which ChangeProgressRelevant takes as propId, or 0 if id is not
    /// a progress or no property was left to bind.
    /// </summary>
    public int BindProgressRelevant(
        int id,
        PropertyFloat? floatProperty,
        PropertyString? textProperty,
        string? format,
        int valueType,
        int maxNumber
    ) =>
        m_CoolDownMap.TryGetValue(id, out var item) && item is ProgressItem progress
            ? progress.BindRelevantProperty(
                floatProperty,
                textProperty,
                format,
                valueType,
                maxNumber
            )
            : 0;

    public void ChangeProgressRelevant(
        int id,
        int propId,
        string? format,
        int valueType,
        int maxNumber
    )
    {
        if (m_CoolDownMap.TryGetValue(id, out var item) && item is ProgressItem progress)
            progress.ChangeRelevantProperty(propId, format, valueType, maxNumber);
    }

    /// <summary>
    /// Leaves the item in place for the next update to report. A cool-down keeps its last values
    /// until then; a progress jumps to its target.
    /// </summary>
    public void StopCD(int id)
    {
        if (m_CoolDownMap.TryGetValue(id, out var item))
            item.Stop();
    }

    /// <summary>
    /// With complete false the value stays where it is; the completion is reported either way.
    /// </summary>
    public void StopProgress(int id, bool complete)
    {
        if (m_CoolDownMap.TryGetValue(id, out var item) && item is ProgressItem progress)
            progress.Stop(complete);
    }

    public void RemoveCD(int id) => TryRemoveItemById(id);

    public void RemoveProgress(int id) => TryRemoveItemById(id);

    /// <summary>
    /// Drops the item at once, without a completion call; an unknown id does nothing.
    /// </summary>
    void TryRemoveItemById(int id)
    {
        if (!m_CoolDownMap.Remove(id, out var item))
            return;
        if (!item.Expired)
            item.Remove();
        m_CoolDownItems.Remove(item);
    }

    public void RemoveItem(BaseTickItem item)
    {
        item.Remove();
        // The id is read after Remove, so Remove must leave in place the property references it
        // comes from.
        m_CoolDownMap.Remove(item.GetPropertyId());
        m_CoolDownItems.Remove(item);
    }

    /// <summary>Advances every item, newest first; those completed in an earlier update are reported and may leave.</summary>
    public void Update(float elapseSeconds)
    {
        // Runs backwards, so taking out item i shifts only items already visited. A timer of 1
        // second given 0.6 per update has 0.4 left after the first, completes in the second and is
        // reported in the third.
        for (int i = m_CoolDownItems.Count - 1; i >= 0; i--)
        {
            // The completion function may start or remove items.
            if (i >= m_CoolDownItems.Count)
                continue;
            var item = m_CoolDownItems[i];
            if (item.Expired)
            {
                m_CoolDownItems.RemoveAt(i);
                // The entry goes only if it still points to this item, so that another one filed
                // under the same id stays reachable.
                if (
                    m_CoolDownMap.TryGetValue(item.GetPropertyId(), out var mapped)
                    && ReferenceEquals(mapped, item)
                )
                    m_CoolDownMap.Remove(item.GetPropertyId());
                continue;
            }
            switch (item.CoolState)
            {
                case BaseTickItem.State.Cooling:
                    item.Tick(elapseSeconds);
                    break;
                case BaseTickItem.State.Completed:
                    int id = item.GetPropertyId();
                    // Set before the call, so that an item that stays is reported once per
                    // completion and keeps a state the handler gives it.
                    item.CoolState = BaseTickItem.State.None;
                    // The handler has no panel id, which silences the panel calls: its script function is called directly.
                    m_CompletedLuaFunction?.Proxy?.Call(id);
                    // The handler may have changed the list, so index i is checked again: the item
                    // there goes only if it carries the id just reported.
                    if (
                        item.AutoRemove
                        && i < m_CoolDownItems.Count
                        && m_CoolDownItems[i].GetPropertyId() == id
                    )
                        RemoveItem(m_CoolDownItems[i]);
                    break;
            }
        }
    }
}
