using System.Numerics;
using ViDizurevoz.IO;
using ViDizurevoz.IO.Interfaces;
using VxEngine;
using VxEngine.Canvas;

namespace ViDizurevoz.Runtime.IO;

/// <summary>
/// The touch tracker. Once a frame it reads the touches, remembers where each finger went down and what UI
/// element it pressed, and hands every touch to that element's registered <see cref="ITouchHandler"/>; with
/// exactly two fingers down it runs the <see cref="TwoFingerGesture"/> and hands pinches to the handlers under
/// the point midway between where the fingers went down.
/// </summary>
public sealed partial class InputTouchHelper
{
    /// <summary>Touch indexes 0 to 10 are tracked; finger ids 0 to 10 have a down position.</summary>
    public const int MAX_TOUCH_NUMBER = 11;

    /// <summary>Finger ids 0 to 21 can press a handler; a touch with a larger id is not delivered.</summary>
    public const int MAX_FINGER_ID = 22;

    const string LogModule = "InputTouchHelper";

    static InputTouchHelper? m_Instance;

    readonly VxTouch?[] m_VxTouchs = new VxTouch?[MAX_TOUCH_NUMBER];
    readonly Vector2[] m_OriginPositions = new Vector2[MAX_TOUCH_NUMBER];
    readonly SceneObject?[] m_PressTouchHandles = new SceneObject?[MAX_FINGER_ID];
    readonly Dictionary<int, ITouchHandler> m_TouchListeners = [];
    bool m_RaycastAlways;
    readonly TwoFingerGesture m_TwoFingerGesture = new();
    readonly List<RaycastResult> m_UIRaycastResultCache = new(16);
    PointerEventData? m_UIPointerEventData;
    EventSystem? m_UIEventSystem;

    // Copies that one walk goes over: a handler's script may register, unregister or hit-test again.
    readonly List<ITouchHandler> m_HandlerWalk = new(16);
    readonly List<RaycastResult> m_HitWalk = new(16);

    // Per finger id: the time of the last change and the taps of the current series.
    readonly double[] m_LastChange = new double[MAX_FINGER_ID];
    readonly double[] m_LastTapTime = new double[MAX_FINGER_ID];
    readonly int[] m_TapCounts = new int[MAX_FINGER_ID];
    readonly HashSet<int> m_BadFingersLogged = [];
    bool m_OffScreenLogged;

    /// <summary>Touches processed this frame, at most <see cref="MAX_TOUCH_NUMBER"/>.</summary>
    internal int CacheCount;

    bool m_IsTwoFingerMode;

    /// <summary>Switches on the delivery to handlers that touches move onto; off unless set.</summary>
    internal bool EnableDynamicHandler;

    public static InputTouchHelper Instance => m_Instance ??= new InputTouchHelper();

    /// <summary>Forgets the tracker, so that the next use starts a new one (for tests that start afresh).</summary>
    internal static void ResetInstance() => m_Instance = null;

    /// <summary>The gesture detector, which handlers ask for the gesture and its distance.</summary>
    public TwoFingerGesture TwoFingerGesture => m_TwoFingerGesture;

    /// <summary>The number of handlers registered.</summary>
    public int HandlerCount => m_TouchListeners.Count;

    /// <summary>The frame update: touch count, gestures, then every touch to the handler its finger pressed.</summary>
    public void TouchUpdate()
    {
        if (!AnyHandlerLive())
            return;
        TouchCountUpdate();
        CheckGesture();
        for (int i = 0; i < CacheCount; i++)
            ProcessTouch(i);
    }

    bool AnyHandlerLive()
    {
        SnapshotHandlers();
        bool live = false;
        for (int i = 0; i < m_HandlerWalk.Count && !live; i++)
            live = m_HandlerWalk[i].IsVaild;
        m_HandlerWalk.Clear();
        return live;
    }

    void SnapshotHandlers()
    {
        m_HandlerWalk.Clear();
        foreach (var h in m_TouchListeners.Values)
            m_HandlerWalk.Add(h);
    }

    /// <summary>The number of touches the engine reports.</summary>
    public int TouchCount => Input.TouchCount;

    public Touch GetTouch(int index) => Input.GetTouch(index);

    public void TouchCountUpdate()
    {
        int c = Math.Min(Input.TouchCount, MAX_TOUCH_NUMBER);
        if (c == CacheCount)
            return;
        CacheCount = c;
        SnapshotHandlers();
        for (int i = 0; i < m_HandlerWalk.Count; i++)
            m_HandlerWalk[i].OnTouchCountChanged(c);
        m_HandlerWalk.Clear();
    }

    /// <summary>The filled record of a touch index, or null above index 10 or past the touches there are.</summary>
    public VxTouch? GetVxTouch(int index)
    {
        if ((uint)index >= MAX_TOUCH_NUMBER || index >= Input.TouchCount)
            return null;
        var touch = Input.GetTouch(index);
        var record = m_VxTouchs[index] ??= new VxTouch();
        var position = OnScreen(touch.Position);
        var delta = touch.DeltaPosition;
        if (!float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
            delta = Vector2.Zero;
        record.FingerId = touch.FingerId;
        record.Position = new Vector3(position, 0f);
        record.OriginPosition = new Vector3(TakeOriginPosition(touch), 0f);
        record.PositionDelta = new Vector3(delta, 0f);
        record.Phase = (int)touch.Phase;
        record.Type = 0;
        Time(touch, record);
        return record;
    }

    void Time(in Touch touch, VxTouch record)
    {
        int id = touch.FingerId;
        if ((uint)id >= MAX_FINGER_ID)
        {
            record.TimeDelta = 0f;
            record.TapCount = 1;
            return;
        }
        double now = Clock.UnscaledTime;
        if (touch.Phase == TouchPhase.Began)
        {
            m_TapCounts[id] = now - m_LastTapTime[id] <= 0.5 ? m_TapCounts[id] + 1 : 1;
            m_LastTapTime[id] = now;
            m_LastChange[id] = now;
        }
        record.TimeDelta = (float)(now - m_LastChange[id]);
        if (touch.Phase != TouchPhase.Stationary)
            m_LastChange[id] = now;
        record.TapCount = Math.Max(1, m_TapCounts[id]);
    }

    // Positions outside the screen (or not numbers) are kept at its edge; the first one is logged.
    Vector2 OnScreen(Vector2 p)
    {
        float w = Math.Max(0, Device.ScreenWidth - 1),
            h = Math.Max(0, Device.ScreenHeight - 1);
        var q = new Vector2(
            float.IsFinite(p.X) ? Math.Clamp(p.X, 0f, w) : 0f,
            float.IsFinite(p.Y) ? Math.Clamp(p.Y, 0f, h) : 0f
        );
        if (q != p && !m_OffScreenLogged)
        {
            m_OffScreenLogged = true;
            VxLog.Error(
                LogModule,
                $"touch at ({p.X}, {p.Y}) is off the screen: kept at its edge",
                false
            );
        }
        return q;
    }

    /// <summary>Where the touch's finger went down; a finger id beyond the table has none and is logged once.</summary>
    public Vector2 TakeOriginPosition(Touch touch)
    {
        int id = touch.FingerId;
        if ((uint)id >= MAX_TOUCH_NUMBER)
        {
            // Said once per finger, not every frame it is filled.
            if (m_BadFingersLogged.Count > 64)
                m_BadFingersLogged.Clear();
            if (m_BadFingersLogged.Add(id))
                VxLog.Error(LogModule, "tesp@touch id out maxnumber: " + id, false);
            return Vector2.Zero;
        }
        if (touch.Phase == TouchPhase.Began)
            m_OriginPositions[id] = OnScreen(touch.Position);
        return m_OriginPositions[id];
    }

    /// <summary>Fills the record and finds what its finger pressed; null for a finger id beyond the press table.</summary>
    public VxTouch? PreProcessTouch(int index)
    {
        var record = GetVxTouch(index);
        if (record == null || (uint)record.FingerId >= MAX_FINGER_ID)
            return null;
        int id = record.FingerId;
        if (record.Phase != (int)TouchPhase.Began && EngineObject.IsAlive(m_PressTouchHandles[id]))
            return record;
        m_PressTouchHandles[id] = HitTest(
            new Vector2(record.OriginPosition.X, record.OriginPosition.Y)
        )
            ? m_UIRaycastResultCache[0].SceneObject
            : null;
        return record;
    }

    /// <summary>The handler that the record's finger pressed, if it is registered.</summary>
    public ITouchHandler? GetTouchOriginPressHandle(VxTouch touch)
    {
        if ((uint)touch.FingerId >= MAX_FINGER_ID)
            return null;
        var pressed = m_PressTouchHandles[touch.FingerId];
        if (!EngineObject.IsAlive(pressed))
            return null;
        return m_TouchListeners.TryGetValue(pressed.InstanceId, out var h) ? h : null;
    }

    public void ProcessTouch(int index)
    {
        var record = PreProcessTouch(index);
        if (record == null)
            return;
        var handler = GetTouchOriginPressHandle(record);
        handler?.OnTouch(record);
        if (EnableDynamicHandler)
            ProcessMoveIn(record, handler);
    }

    void ProcessMoveIn(VxTouch record, ITouchHandler? pressHandler)
    {
        if (!HitTest(new Vector2(record.Position.X, record.Position.Y)))
            return;
        CopyHits();
        int count = m_RaycastAlways ? m_HitWalk.Count : 1;
        for (int i = 0; i < count; i++)
        {
            var obj = m_HitWalk[i].SceneObject;
            if (
                !EngineObject.IsAlive(obj)
                || !m_TouchListeners.TryGetValue(obj.InstanceId, out var h)
            )
                continue;
            if (!h.ReceiveMoveIn || ReferenceEquals(h, pressHandler))
                continue;
            if (i != 0 && !h.AlwaysCanRaycast)
                continue;
            if (h.OnTouch(record) && m_RaycastAlways)
                break;
        }
        m_HitWalk.Clear();
    }

    /// <summary>Runs the detector with two fingers down and delivers its gesture; false when there is none.</summary>
    public bool CheckGesture()
    {
        if (CacheCount == 2)
        {
            m_IsTwoFingerMode = true;
            var first = GetVxTouch(0);
            var second = GetVxTouch(1);
            if (first != null && second != null)
            {
                m_TwoFingerGesture.UpdateFingerGesture(first, second);
                switch (m_TwoFingerGesture.Gesture)
                {
                    case TwoFingerGesture.GestureType.Init:
                    case TwoFingerGesture.GestureType.ZoomIn:
                    case TwoFingerGesture.GestureType.ZoomOut:
                    case TwoFingerGesture.GestureType.Stationary:
                        ProcessGesture();
                        return true;
                    case TwoFingerGesture.GestureType.Ended:
                        ProcessGesture();
                        m_TwoFingerGesture.Close();
                        return true;
                }
            }
        }
        if (m_IsTwoFingerMode || CacheCount == 2)
        {
            m_IsTwoFingerMode = false;
            ProcessGestureEnd();
        }
        return false;
    }

    public void ProcessGesture()
    {
        if (!HitTest(m_TwoFingerGesture.GetCenter()))
            return;
        CopyHits();
        for (int i = 0; i < m_HitWalk.Count; i++)
        {
            var obj = m_HitWalk[i].SceneObject;
            if (
                EngineObject.IsAlive(obj)
                && m_TouchListeners.TryGetValue(obj.InstanceId, out var h)
                && h.OnGesture()
            )
                break;
        }
        m_HitWalk.Clear();
    }

    /// <summary>Walks the last hits with the handlers' gesture end, which none of them hears.</summary>
    public void ProcessGestureEnd()
    {
        CopyHits();
        for (int i = 0; i < m_HitWalk.Count; i++)
        {
            var obj = m_HitWalk[i].SceneObject;
            if (
                EngineObject.IsAlive(obj)
                && m_TouchListeners.TryGetValue(obj.InstanceId, out var h)
                && h.OnGestureEnd()
            )
                break;
        }
        m_HitWalk.Clear();
    }

    void CopyHits()
    {
        m_HitWalk.Clear();
        m_HitWalk.AddRange(m_UIRaycastResultCache);
    }

    /// <summary>Registers a handler under its scene object; a second handler of the same object is ignored.</summary>
    public void register<T>(T? handle)
        where T : Component, ITouchHandler
    {
        if (!EngineObject.IsAlive(handle))
            return;
        int id = handle.SceneObject.InstanceId;
        if (!m_TouchListeners.TryAdd(id, handle))
            return;
        if (handle.AlwaysCanRaycast)
            m_RaycastAlways = true;
    }

    public void unRegister(SceneObject? obj)
    {
        if (obj is null || !m_TouchListeners.Remove(obj.InstanceId))
            return;
        m_RaycastAlways = false;
        foreach (var h in m_TouchListeners.Values)
            m_RaycastAlways |= h.AlwaysCanRaycast;
    }

    /// <summary>Forgets the records, so that new ones are made.</summary>
    public void ClearVxTouchCache() => Array.Clear(m_VxTouchs);

    /// <summary>Tests a screen point against every UI raycaster into the hit list, front-most first.</summary>
    bool HitTest(Vector2 position)
    {
        m_UIRaycastResultCache.Clear();
        var events = EventSystem.Current;
        if (events == null)
            return false;
        if (m_UIPointerEventData == null || !ReferenceEquals(m_UIEventSystem, events))
        {
            m_UIEventSystem = events;
            m_UIPointerEventData = new PointerEventData { EventSystem = events };
        }
        m_UIPointerEventData.Position = position;
        events.RaycastAll(m_UIPointerEventData, m_UIRaycastResultCache);
        return m_UIRaycastResultCache.Count > 0;
    }
}
