using VxEngine.Audio;

namespace VxGame.SoundSystem;

/// <summary>
/// Hands the sound engine's end-of-event and bank reports to the callbacks of the posts and loads that asked for
/// them. Each post with a callback gets a pooled package registered under a key from a counter (never a hash
/// code, which two live packages can share); the package retires when its report has been delivered.
/// </summary>
public static class AudioCallbackManager
{
    public delegate void EventCallback(object? cookie, SoundCallbackType type, uint playingId);

    public sealed class EventCallbackPackage
    {
        internal bool m_bNotifyEndOfEvent;
        internal EventCallback? m_Callback;
        internal object? m_Cookie;
        internal uint m_playingID;
        internal ulong Key;

        /// <summary>No package for flags 0; otherwise a package, with the end-of-event bit added to the flags.</summary>
        public static EventCallbackPackage? Create(
            EventCallback? callback,
            object? cookie,
            ref uint flags
        )
        {
            if (flags == 0)
                return null;
            var package = s_EventPool.GetFromPool();
            package.m_Callback = callback;
            package.m_Cookie = cookie;
            package.m_bNotifyEndOfEvent = (flags & 1) != 0;
            package.Key = NextKey();
            flags |= 1;
            s_EventPackages.Add(package.Key, package);
            s_LastAdded = package;
            return package;
        }

        public void Reset()
        {
            m_bNotifyEndOfEvent = false;
            m_Callback = null;
            m_Cookie = null;
            m_playingID = 0;
            Key = 0;
        }
    }

    public sealed class BankCallbackPackage
    {
        internal Action<object?, uint, int>? m_Callback;
        internal object? m_Cookie;
        internal ulong Key;

        public static BankCallbackPackage Create(
            Action<object?, uint, int>? callback,
            object? cookie
        )
        {
            var package = s_BankPool.GetFromPool();
            package.m_Callback = callback;
            package.m_Cookie = cookie;
            package.Key = NextKey();
            s_BankPackages.Add(package.Key, package);
            return package;
        }

        public void Reset()
        {
            m_Callback = null;
            m_Cookie = null;
            Key = 0;
        }
    }

    private static readonly SimplePool<EventCallbackPackage> s_EventPool = new(64);
    private static readonly SimplePool<BankCallbackPackage> s_BankPool = new(16);
    private static readonly Dictionary<ulong, EventCallbackPackage> s_EventPackages = new(64);
    private static readonly Dictionary<ulong, BankCallbackPackage> s_BankPackages = new(16);
    private static EventCallbackPackage? s_LastAdded;
    private static ulong s_NextKey;

    /// <summary>The engine's event callback; static so that posting allocates no delegate.</summary>
    public static readonly SoundEventCallback OnEngineEvent = DispatchEvent;

    public static readonly BankLoadCallback OnEngineBank = DispatchBank;

    public static int LiveEventPackages => s_EventPackages.Count;

    public static int LiveBankPackages => s_BankPackages.Count;

    private static ulong NextKey() => ++s_NextKey;

    public static void SetLastAddedPlayingID(uint playingId)
    {
        if (s_LastAdded != null && s_LastAdded.m_playingID == 0)
            s_LastAdded.m_playingID = playingId;
    }

    /// <summary>Retires the package of a post that the engine refused, which will never report.</summary>
    public static void RemoveEventPackage(EventCallbackPackage package)
    {
        if (s_EventPackages.Remove(package.Key))
            Retire(package);
    }

    private static void Retire(EventCallbackPackage package)
    {
        if (s_LastAdded == package)
            s_LastAdded = null;
        package.Reset();
        s_EventPool.ReleaseToPool(package);
    }

    private static void DispatchEvent(
        ulong key,
        SoundCallbackType type,
        uint playingId,
        uint eventId
    )
    {
        if (!s_EventPackages.Remove(key, out var package))
            return;
        var callback = package.m_Callback;
        var cookie = package.m_Cookie;
        bool notify = package.m_bNotifyEndOfEvent || type != SoundCallbackType.EndOfEvent;
        // Retired first: the callback may post again and be handed this package.
        Retire(package);
        if (notify)
            callback?.Invoke(cookie, type, playingId);
    }

    private static void DispatchBank(ulong key, uint bankId, AudioResult result)
    {
        if (!s_BankPackages.Remove(key, out var package))
            return;
        var callback = package.m_Callback;
        var cookie = package.m_Cookie;
        package.Reset();
        s_BankPool.ReleaseToPool(package);
        callback?.Invoke(cookie, bankId, (int)result);
    }

    public static void Dispose()
    {
        // The reports of what is still in flight never come now: their packages go back before the pools empty,
        // so that the next start counts only its own.
        foreach (var package in s_EventPackages.Values)
        {
            package.Reset();
            s_EventPool.ReleaseToPool(package);
        }
        foreach (var package in s_BankPackages.Values)
        {
            package.Reset();
            s_BankPool.ReleaseToPool(package);
        }
        s_EventPool.Clear();
        s_BankPool.Clear();
        s_EventPackages.Clear();
        s_BankPackages.Clear();
        s_LastAdded = null;
    }
}
