using ViDizurevoz.AppProcedure;
using VxEngine;
using VxEngine.Audio;
using VxEngine.Rendering;
using VxGame.TresselStreaming;

namespace VxHost.Tests;

/// <summary>
/// The main thread's allocated bytes at the start of every recorded frame, which frames loaded something (streamed
/// content, a sound bank, a picture read from a file), and the frame in which the world around the player had
/// streamed in. Recording allocates nothing itself: its arrays are made before the client starts.
/// </summary>
sealed class FrameRecorder(int capacity)
{
    readonly long[] m_Frame = new long[capacity];
    readonly long[] m_Bytes = new long[capacity];
    readonly bool[] m_Loaded = new bool[capacity];
    int m_Count;
    bool m_Recording;
    int m_Banks;
    int m_Textures;
    Action<StreamingAssetType, Bounds, object?>? m_OnLoad;
    Action? m_AfterStreaming;

    /// <summary>The frame in which the world around the player had streamed in, or -1.</summary>
    public long Ready { get; private set; } = -1;

    /// <summary>Listens to the fresh engine's frames; nothing is recorded before <see cref="Start"/>.</summary>
    public void Listen()
    {
        Engine.Input += () =>
        {
            if (!m_Recording || m_Count == capacity)
                return;
            // A bank installed or dropped since the last frame began: that frame loaded it.
            int banks = SoundEngine.Current?.LoadedBanks.Count ?? 0;
            if (banks != m_Banks)
                MarkLoaded();
            m_Banks = banks;
            // So is a picture read from a file (a panel shown one it has not loaded): read, decoded, uploaded.
            if (TextureAssets.TexturesRead != m_Textures)
                MarkLoaded();
            m_Textures = TextureAssets.TexturesRead;
            m_Frame[m_Count] = Clock.FrameCount;
            m_Bytes[m_Count] = GC.GetAllocatedBytesForCurrentThread();
            m_Count++;
        };
        m_OnLoad = (_, _, _) => MarkLoaded();
        StreamingManager.OnAssetLoad += m_OnLoad;
        StreamingManager.OnAssetUnload += m_OnLoad;
        // In, once the game has started, no start-up step runs and nothing is left to load around the player.
        m_AfterStreaming = () =>
        {
            if (
                Ready < 0
                && Game.GameEntry.Initialized
                && AppManager.CurrentProcedure == null
                && StreamingManager.Instance?.Completed() == true
            )
                Ready = Clock.FrameCount;
        };
        StreamingManager.AfterStreamingUpdate += m_AfterStreaming;
    }

    /// <summary>Records from the next frame's start on, until the arrays are full.</summary>
    public void Start()
    {
        m_Banks = SoundEngine.Current?.LoadedBanks.Count ?? 0;
        m_Textures = TextureAssets.TexturesRead;
        m_Recording = true;
    }

    public void Stop()
    {
        StreamingManager.OnAssetLoad -= m_OnLoad;
        StreamingManager.OnAssetUnload -= m_OnLoad;
        if (m_AfterStreaming != null)
            StreamingManager.AfterStreamingUpdate -= m_AfterStreaming;
    }

    void MarkLoaded()
    {
        if (m_Count > 0)
            m_Loaded[m_Count - 1] = true;
    }

    /// <summary>
    /// The recorded frames from <paramref name="first"/> up to <paramref name="end"/> (not included) that loaded
    /// nothing, each with the bytes it allocated up to the next frame's start.
    /// </summary>
    public List<(long Frame, long Bytes)> Unloaded(
        long first = long.MinValue,
        long end = long.MaxValue
    )
    {
        var frames = new List<(long, long)>();
        for (int i = 0; i + 1 < m_Count; i++)
        {
            if (m_Frame[i] < first || m_Frame[i] >= end || m_Loaded[i])
                continue;
            frames.Add((m_Frame[i], m_Bytes[i + 1] - m_Bytes[i]));
        }
        return frames;
    }
}
