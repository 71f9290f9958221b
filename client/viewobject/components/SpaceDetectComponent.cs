/*
 * Holds the settings of a free-space search around the player and its progress: the last time, the
 * counts, the last player position and the horizontal sizes. The detection itself is not done
 * here.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Entities;

namespace Game.ViewObject.Components;

/// <summary>Detection of the free space around the player.</summary>
[Game, ComponentIndex(59)]
public sealed class SpaceDetectComponent : IComponent
{
    public float SpaceMaxSize;
    public float DetectInterrupt;
    public int DetectLayerMask;

    [IgnoreField]
    internal float LastDetectTime;

    [IgnoreField]
    internal int DetectCount;

    [IgnoreField]
    internal Vector3 LastPlayerPos;

    [IgnoreField]
    internal int PlayerStopCount;

    [IgnoreField]
    internal List<float> HorizontalSpaceSizeList;

    public SpaceDetectComponent()
    {
        HorizontalSpaceSizeList = new List<float>();
    }

    public void Reset()
    {
        SpaceMaxSize = 99f;
        DetectInterrupt = 1f;
        DetectLayerMask = 0;
        LastDetectTime = 0f;
        DetectCount = 0;
        // Negative infinity equals no real position, so the first real one cannot look like a
        // player who has stood still.
        LastPlayerPos = new Vector3(float.NegativeInfinity);
        PlayerStopCount = 0;
        // Emptied, not replaced, so other holders of this list see it cleared too.
        HorizontalSpaceSizeList.Clear();
    }
}
