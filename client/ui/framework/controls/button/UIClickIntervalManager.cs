using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Core;

namespace VxGame.UI.Runtime;

/// <summary>
/// The click-interval groups that buttons and toggles share: a click is refused while it comes within the
/// group's interval of the group's last accepted click, whichever control of the group took it.
/// </summary>
public sealed class UIClickIntervalManager : UISingleton<UIClickIntervalManager>
{
    /// <summary>One group: its interval, its last accepted click and the controls registered in it.</summary>
    public sealed class IntervalGroup
    {
        internal int Id;
        internal float Interval;

        /// <summary>Unscaled game time of the last accepted click; 0 when the group is made.</summary>
        internal float LastClickTime;
        List<int>? m_Controls;

        public void AddItem(int instanceId)
        {
            m_Controls ??= ListPool<int>.Get();
            m_Controls.Add(instanceId);
        }

        /// <summary>Removes one registration; true when none is left.</summary>
        public bool RemoveItem(int instanceId)
        {
            if (m_Controls == null)
                return true;
            m_Controls.Remove(instanceId);
            return m_Controls.Count == 0;
        }

        public void Dispose()
        {
            ListPool<int>.Release(m_Controls);
            m_Controls = null;
        }
    }

    readonly Dictionary<int, IntervalGroup> m_GroupsDic = [];

    /// <summary>Registers a control; the first registration of a group fixes its interval.</summary>
    public void Regist(int groupId, float interval, int instanceId)
    {
        if (!m_GroupsDic.TryGetValue(groupId, out var group))
        {
            group = new IntervalGroup
            {
                Id = groupId,
                Interval = interval,
                LastClickTime = 0,
            };
            m_GroupsDic.Add(groupId, group);
        }
        group.AddItem(instanceId);
    }

    public void UnRegist(int groupId, int instanceId)
    {
        if (!m_GroupsDic.TryGetValue(groupId, out var group))
            return;
        if (group.RemoveItem(instanceId))
        {
            group.Dispose();
            m_GroupsDic.Remove(groupId);
        }
    }

    /// <summary>True (refuse) within the interval, inclusive; otherwise the click is accepted and restarts it.</summary>
    public bool IsClickInInterval(int groupId)
    {
        if (!m_GroupsDic.TryGetValue(groupId, out var group))
            return false;
        float now = (float)Clock.UnscaledTime;
        if (group.Interval >= now - group.LastClickTime)
            return true;
        group.LastClickTime = now;
        return false;
    }

    internal bool HasGroup(int groupId) => m_GroupsDic.ContainsKey(groupId);

    internal float IntervalOf(int groupId) =>
        m_GroupsDic.TryGetValue(groupId, out var g) ? g.Interval : 0;

    public override void Reset()
    {
        foreach (var group in m_GroupsDic.Values)
            group.Dispose();
        m_GroupsDic.Clear();
    }
}
