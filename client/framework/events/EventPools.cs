/*
 * Carries events as an id plus an optional argument, and reuses objects instead of allocating them
 * per event. An event object is filled through CreateEx and emptied by Reset. Arguments come from
 * a separate pool per type, through Get and Release, while EventPool adds callbacks around a plain
 * pool.
 */
using ViDizurevoz.Core.Common;
using ViDizurevoz.PoolSystem.Models;
using EventArgs = ViDizurevoz.Event.EventArgs;

namespace ViDizurevoz.Event
{
    /// <summary>A recyclable pairing of an event id with its argument.</summary>
    public sealed class EventObject : RecyclableObject<EventObject>
    {
        public int EventId;
        public EventArgs? Value;

        /// <summary>
        /// Tests only the argument: an event with a valid id but no argument gives false.
        /// </summary>
        public bool IsNotNull => Value != null;

        public static EventObject CreateEx(int eventId, EventArgs? arg)
        {
            var obj = Create();
            obj.SetEvent(eventId, arg);
            return obj;
        }

        public void SetEvent(int eventId, EventArgs? arg)
        {
            EventId = eventId;
            Value = arg;
        }

        /// <summary>
        /// Drops the reference to the argument without releasing it to EventArgsPool.
        /// </summary>
        public override void Reset()
        {
            EventId = 0;
            Value = null;
        }
    }
}

namespace ViDizurevoz.PoolSystem.Models
{
    /// <summary>The shared pool of one argument type of frequent events; a released argument is reset first.</summary>
    public static class EventArgsPool<T>
        where T : EventArgs, new()
    {
        /// <summary>
        /// Static in a generic class, so each T has its own pool, created on first use.
        /// </summary>
        private static SimplePool<T>? m_simplepool;

        private static SimplePool<T> Pool => m_simplepool ??= new SimplePool<T>(8, int.MaxValue);

        public static T Get() => Pool.Spawn();

        public static void Release(T? obj)
        {
            if (obj == null)
                return;
            // Reset comes before the hand-back, so the pool receives an argument already cleared.
            obj.Reset();
            Pool.Release(obj);
        }
    }

    /// <summary>A simple pool that also calls back on every spawn and release.</summary>
    public class EventPool<T> : SimplePool<T>
        where T : new()
    {
        private readonly Action<T>? m_OnSpawn;
        private readonly Action<T>? m_OnRelease;

        public EventPool(int initCapacity, Action<T>? onSpawn, Action<T>? onRelease)
            : base(initCapacity, int.MaxValue)
        {
            m_OnSpawn = onSpawn;
            m_OnRelease = onRelease;
        }

        public override T Spawn()
        {
            var item = base.Spawn();
            m_OnSpawn?.Invoke(item);
            return item;
        }

        public override void Release(T item)
        {
            // The callback follows the base release, so it is skipped if that throws.
            base.Release(item);
            m_OnRelease?.Invoke(item);
        }
    }
}
