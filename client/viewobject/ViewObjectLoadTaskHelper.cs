using VxEngine;
using VxEngine.Canvas;

namespace ViDizurevoz.ViewObject;

/// <summary>
/// The priority load queue: view ids wait per priority (0 first, 20 last) and a bounded number of their loads
/// start each frame, so that a crowd asked for at once never stalls one frame. Ids are looked up when their turn
/// comes, so a view object destroyed meanwhile is skipped without cost.
/// </summary>
public sealed class ViewObjectLoadTaskHelper
{
    public const int INIT_CAPACITY = 256;
    public const int DEFAULT_LIMIT = 20;
    public const int FRAME_DELAY_THRESHOLD_WARNING = 30;
    public const int MAX_PRIORITY = 20;

    private Queue<int>?[] m_PriorityToViewObjectIds = new Queue<int>?[MAX_PRIORITY + 1];
    private int m_PerFrameExecuteLimit = DEFAULT_LIMIT;
    private long m_LastReportWarningTimeStamp;
    private int m_TotalTaskCount;

    /// <summary>The ids queued and not yet taken out.</summary>
    public int TotalTaskCount => m_TotalTaskCount;

    public int PerFrameExecuteLimit => m_PerFrameExecuteLimit;

    public void AddTask(int priority, int viewObjectId)
    {
        if (priority < 0 || priority > MAX_PRIORITY)
        {
            VxLog.Error(
                "DEFAULT",
                string.Format(
                    "ViewObjectLoadTaskHelper AddTask Priority: {0} exceed max:{1}",
                    priority,
                    MAX_PRIORITY
                ),
                false
            );
            return;
        }
        var queue = m_PriorityToViewObjectIds[priority] ??= new Queue<int>(INIT_CAPACITY);
        queue.Enqueue(viewObjectId);
        m_TotalTaskCount++;
    }

    /// <summary>
    /// Starts this frame's loads in priority order. The limit is tested before each take, so a pass starts up to
    /// limit + 1 loads; ids of view objects no longer filed are dropped and not counted.
    /// </summary>
    public void ExecuteTaskByPriority()
    {
        CheckLoadCountExcessWarning();
        int count = 0;
        var manager = ViewObjectManager.Instance;
        for (int priority = 0; priority <= MAX_PRIORITY; priority++)
        {
            var queue = m_PriorityToViewObjectIds[priority];
            if (queue is null)
                continue;
            while (queue.Count > 0)
            {
                if (count > m_PerFrameExecuteLimit)
                    return;
                m_TotalTaskCount--;
                int id = queue.Dequeue();
                var vo = manager.GetViewObject(id);
                if (vo is null)
                    continue;
                vo.LoadAsync();
                count++;
            }
        }
    }

    public void SetFrameExecuteLimit(int limit) => m_PerFrameExecuteLimit = limit;

    public void OnReset()
    {
        m_PriorityToViewObjectIds = new Queue<int>?[MAX_PRIORITY + 1];
        m_LastReportWarningTimeStamp = 0;
        m_PerFrameExecuteLimit = DEFAULT_LIMIT;
        m_TotalTaskCount = 0;
    }

    /// <summary>
    /// Warns, at most once a second, when more loads wait than 30 frames' worth at the current limit, naming how
    /// many wait at each priority.
    /// </summary>
    public void CheckLoadCountExcessWarning()
    {
        if (m_TotalTaskCount <= FRAME_DELAY_THRESHOLD_WARNING * m_PerFrameExecuteLimit)
            return;
        long now = (long)Clock.RealTimeSinceStartup;
        if (now <= m_LastReportWarningTimeStamp)
            return;
        m_LastReportWarningTimeStamp = now;
        var text = new System.Text.StringBuilder("ViewObjectLoadTaskHelper: ");
        text.Append(m_TotalTaskCount)
            .Append(" loads wait at a limit of ")
            .Append(m_PerFrameExecuteLimit)
            .Append(" a frame;");
        for (int priority = 0; priority <= MAX_PRIORITY; priority++)
            if (m_PriorityToViewObjectIds[priority] is { Count: > 0 } queue)
                text.Append(" priority ").Append(priority).Append(": ").Append(queue.Count);
        VxLog.Warning("DEFAULT", text.ToString(), false);
    }
}
