/*
 * Stores each distinct shared value once per component type and hands out a small index for it.
 * Callers get a type's store through either For overload, turn a value into an index with Add,
 * then pair Retain and Release on that index; the last Release frees the slot for reuse. Index 0
 * is the default value in every store.
 */
namespace VxEngine.Worlds;

/// <summary>The shared values of one world, per type, counted by the chunks that use them.</summary>
internal sealed class SharedComponentStore
{
    internal abstract class TypeStore
    {
        public abstract object? GetBoxed(int index);
        public abstract int AddBoxed(object value);
        public abstract void Retain(int index);
        public abstract void Release(int index);
        public abstract int LiveCount { get; }
    }

    internal sealed class TypeStore<T> : TypeStore
        where T : struct
    {
        readonly List<T> m_Values = [default];
        readonly List<int> m_Counts = [1]; // the default value is never freed
        readonly Dictionary<T, int> m_Index = new() { [default] = 0 };
        readonly Stack<int> m_Free = new();

        public T Get(int index) => m_Values[index];

        /// <summary>
        /// Finds an equal value or takes a slot, without counting a use: a new slot stays at 0
        /// until Retain.
        /// </summary>
        public int Add(in T value)
        {
            if (m_Index.TryGetValue(value, out int i))
                return i;
            if (m_Free.Count > 0)
            {
                i = m_Free.Pop();
                m_Values[i] = value;
                m_Counts[i] = 0;
            }
            else
            {
                i = m_Values.Count;
                m_Values.Add(value);
                m_Counts.Add(0);
            }
            m_Index[value] = i;
            return i;
        }

        public override object? GetBoxed(int index) => m_Values[index];

        public override int AddBoxed(object value) => Add((T)value);

        public override void Retain(int index) => m_Counts[index]++;

        /// <summary>
        /// With two retains, the first Release leaves 1 and keeps the value; the second reaches 0
        /// and frees the slot.
        /// </summary>
        public override void Release(int index)
        {
            if (index == 0 || --m_Counts[index] > 0)
                return;
            // Must precede the reset below, which would otherwise make this remove the default's
            // entry.
            m_Index.Remove(m_Values[index]);
            // The slot forgets the value, so that engine objects it held can go.
            m_Values[index] = default;
            m_Free.Push(index);
        }

        /// <summary>
        /// Includes the default value, so a new store answers 1.
        /// </summary>
        public override int LiveCount => m_Index.Count;
    }

    readonly Dictionary<int, TypeStore> m_Stores = [];

    public TypeStore<T> For<T>(int type)
        where T : struct
    {
        if (!m_Stores.TryGetValue(type, out var s))
            m_Stores[type] = s = new TypeStore<T>();
        // Throws InvalidCastException if the index's store was made for another type.
        return (TypeStore<T>)s;
    }

    public TypeStore For(int type)
    {
        if (!m_Stores.TryGetValue(type, out var s))
        {
            var info = TypeManager.Info(type);
            // Builds the same closed type as the generic overload, so its cast works whichever ran
            // first.
            s = (TypeStore)
                Activator.CreateInstance(typeof(TypeStore<>).MakeGenericType(info.Type))!;
            m_Stores[type] = s;
        }
        return s;
    }

    public T Get<T>(int type, int index)
        where T : struct => For<T>(type).Get(index);

    public void Clear() => m_Stores.Clear();
}
