namespace ViDizurevoz.PoolSystem.Interfaces
{
    /// <summary>A pool of reusable items.</summary>
    public interface IPool<T>
    {
        T Spawn();
        void Release(T item);
        void Clear();
    }

    /// <summary>An item or pool with something to tear down when its pool is destroyed.</summary>
    public interface IDestroyAble
    {
        void Destroy();
    }

    /// <summary>An item that a pool clears when it comes back.</summary>
    public interface IResetAble
    {
        void Reset();
    }
}

namespace ViDizurevoz.PoolSystem.Enums
{
    /// <summary>How a full <see cref="Models.ManagedPool{T}"/> grows.</summary>
    public enum ExtendType
    {
        /// <summary>It does not grow.</summary>
        None = 0,

        /// <summary>To twice the number of idle items.</summary>
        Double = 1,

        /// <summary>By the initial capacity.</summary>
        InitCapacity = 2,
    }
}
