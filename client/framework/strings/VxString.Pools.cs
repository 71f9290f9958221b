namespace VxGame;

public sealed partial class VxString
{
    private const int FirstLevelLengths = 100;

    // Stack i holds free pooled objects whose text has exactly i characters.
    private static Stack<VxString>[] m_cache = [];

    // Free pooled objects of 100 characters and more, by length; a stack appears on the first request.
    private static Dictionary<int, Stack<VxString>> m_secCache = [];

    private static Stack<VxString> m_shallowCache = [];
    private static Stack<VxStringBlock> m_blocks = [];
    private static Stack<VxStringBlock> m_openBlocks = [];

    // Text to its permanent stored copy; key and value are the same object.
    private static Dictionary<string, string> m_internTable = [];

    private static VxStringBlock? m_currentBlock;

    // Carries the arguments of one formatting call.
    private static readonly VxString?[] m_formatArgs = new VxString?[10];

    private static readonly VxString m_emptyString = new(string.Empty, isShallow: true);

    private static readonly int m_decimalAccuracy = 3;
    private static readonly int m_decimalPow = 1000;

    private static int s_stackCapacity;
    private static int s_blockCapacity;

    static VxString() => Initialize(100, 50, 48, 10, 256, 100);

    private static void Initialize(
        int first_capacity,
        int sec_capcacity,
        int stack_capacity,
        int block_capacity,
        int intern_capacity,
        int shallowCache_capacity
    )
    {
        s_stackCapacity = stack_capacity;
        s_blockCapacity = block_capacity * 2;

        m_cache = new Stack<VxString>[first_capacity];
        for (var length = 0; length < first_capacity; length++)
        {
            var stack = new Stack<VxString>(stack_capacity);
            for (var i = 0; i < stack_capacity; i++)
                stack.Push(NewPooled(length));
            m_cache[length] = stack;
        }

        m_secCache = new Dictionary<int, Stack<VxString>>(sec_capcacity);

        m_blocks = new Stack<VxStringBlock>(block_capacity);
        for (var i = 0; i < block_capacity; i++)
            m_blocks.Push(new VxStringBlock(s_blockCapacity));
        m_openBlocks = new Stack<VxStringBlock>(block_capacity);

        m_internTable = new Dictionary<string, string>(intern_capacity, StringComparer.Ordinal);

        m_shallowCache = new Stack<VxString>(shallowCache_capacity);
        for (var i = 0; i < shallowCache_capacity; i++)
            m_shallowCache.Push(NewShallow());
    }

    // New pooled text objects are filled with X; every character is overwritten before the text is used.
    private static VxString NewPooled(int length) =>
        new(length == 0 ? string.Empty : new string('X', length), isShallow: false)
        {
            m_isDisposed = true,
        };

    private static VxString NewShallow() =>
        new(string.Empty, isShallow: true) { m_isDisposed = true };

    /// <summary>
    /// Opens a scope: every pooled text taken until the returned block is disposed goes back to its pool then.
    /// Blocks nest and close in the reverse order of opening.
    /// </summary>
    public static VxStringBlock Block()
    {
        var block = m_blocks.Count > 0 ? m_blocks.Pop() : new VxStringBlock(s_blockCapacity);
        block.m_isOpen = true;
        m_currentBlock = block;
        m_openBlocks.Push(block);
        return block;
    }

    private static VxString GetVxStringInstFromCache(int length)
    {
        var block = m_currentBlock ?? throw new InvalidOperationException(NoBlockMessage);
        if (length <= 0)
            throw new ArgumentException(
                "[VxString-GetInstance]Invalid Request Length.Value:" + length
            );

        var stack = StackOfLength(length);
        var result = stack.Count > 0 ? stack.Pop() : NewPooled(length);
        result.m_isDisposed = false;
        block.m_strings.Push(result);
        return result;
    }

    private static VxString GetShallowVxStringInst(string? originStr)
    {
        var block = m_currentBlock ?? throw new InvalidOperationException(NoBlockMessage);
        if (originStr is null)
            return m_emptyString;

        var result = m_shallowCache.Count > 0 ? m_shallowCache.Pop() : NewShallow();
        result.m_value = originStr;
        result.m_isDisposed = false;
        block.m_strings.Push(result);
        return result;
    }

    private const string NoBlockMessage =
        "[VxString-Scope]VxString 操作必须在一个VxStringBlock块中。";

    private static Stack<VxString> StackOfLength(int length)
    {
        if (length < FirstLevelLengths)
            return m_cache[length];
        if (!m_secCache.TryGetValue(length, out var stack))
        {
            stack = new Stack<VxString>(s_stackCapacity);
            m_secCache.Add(length, stack);
        }
        return stack;
    }

    // Returns this object to its pool.
    private void Dispose()
    {
        if (m_isDisposed)
            throw new InvalidOperationException(DisposedConvertMessage);
        if (m_isShallow)
            m_shallowCache.Push(this);
        else
            StackOfLength(m_value.Length).Push(this);
        m_isDisposed = true;
    }

    private static string _Intern(string value)
    {
        if (m_internTable.TryGetValue(value, out var stored))
            return stored;
        // A copy: a pooled text object changes when its object is reused.
        var copy = new string(value.AsSpan());
        m_internTable.Add(copy, copy);
        return copy;
    }

    /// <summary>
    /// Trims every pool back to its initial size (48 texts a length, 100 wrappers, 256 interned texts, 10 free
    /// blocks); with <paramref name="gcCollect"/> a full collection follows.
    /// </summary>
    public static void ClearCache(bool gcCollect)
    {
        _ClearCache(int.MaxValue, 48, int.MaxValue, 48, 100, int.MaxValue, 256, 10);
        if (gcCollect)
            GC.Collect();
    }

    private static void _ClearCache(
        int fstCacheStrLenLimit,
        int fstCacheStrCntLimit,
        int secCacheStrLenLimit,
        int secCacheStrCntLimit,
        int shallowCacheCntLimit,
        int internStrLenLimit,
        int internStrCntLimit,
        int blockLimit
    )
    {
        fstCacheStrLenLimit = Math.Max(fstCacheStrLenLimit, 0);
        fstCacheStrCntLimit = Math.Max(fstCacheStrCntLimit, 0);
        secCacheStrLenLimit = Math.Max(secCacheStrLenLimit, 0);
        secCacheStrCntLimit = Math.Max(secCacheStrCntLimit, 0);
        shallowCacheCntLimit = Math.Max(shallowCacheCntLimit, 0);
        internStrLenLimit = Math.Max(internStrLenLimit, 0);
        internStrCntLimit = Math.Max(internStrCntLimit, 0);
        blockLimit = Math.Max(blockLimit, 0);

        for (var length = fstCacheStrLenLimit; length < m_cache.Length; length++)
            m_cache[length].Clear();
        foreach (var stack in m_cache)
            PopDownTo(stack, fstCacheStrCntLimit);

        List<int>? dropped = null;
        foreach (var (length, stack) in m_secCache)
        {
            if (length > secCacheStrLenLimit)
                (dropped ??= []).Add(length);
            else
                PopDownTo(stack, secCacheStrCntLimit);
        }
        if (dropped is not null)
            foreach (var length in dropped)
                m_secCache.Remove(length);

        foreach (var wrapper in m_shallowCache)
            wrapper.m_value = string.Empty;
        PopDownTo(m_shallowCache, shallowCacheCntLimit);

        foreach (var key in m_internTable.Keys)
            if (key.Length > internStrLenLimit)
                m_internTable.Remove(key);
        foreach (var key in m_internTable.Keys)
        {
            if (m_internTable.Count <= internStrCntLimit)
                break;
            m_internTable.Remove(key);
        }

        PopDownTo(m_blocks, blockLimit);
        m_blocks.TrimExcess();
    }

    // The free pooled objects of one length, for the pool tests.
    internal static int FreeCount(int length) =>
        length < FirstLevelLengths ? m_cache[length].Count
        : m_secCache.TryGetValue(length, out var stack) ? stack.Count
        : 0;

    private static void PopDownTo<T>(Stack<T> stack, int count)
    {
        while (stack.Count > count)
            stack.Pop();
    }

    /// <summary>A scope of pooled texts, opened by <see cref="Block"/>; disposing it returns them all.</summary>
    [VxEngine.Scripting.ScriptBound]
    public sealed class VxStringBlock : IDisposable
    {
        internal readonly Stack<VxString> m_strings;
        internal bool m_isOpen;

        internal VxStringBlock(int capacity) => m_strings = new Stack<VxString>(capacity);

        public void Dispose()
        {
            if (!m_isOpen)
                return;
            if (!ReferenceEquals(m_currentBlock, this))
                throw new InvalidOperationException(
                    "[VxString-Scope]Blocks must close in the reverse order of opening."
                );

            while (m_strings.Count > 0)
                m_strings.Pop().Dispose();
            m_isOpen = false;
            m_blocks.Push(this);
            m_openBlocks.Pop();
            m_currentBlock = m_openBlocks.Count > 0 ? m_openBlocks.Peek() : null;
        }
    }
}
