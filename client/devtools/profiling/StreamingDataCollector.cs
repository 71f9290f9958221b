using System.Numerics;
using ViDizurevoz.Common;
using ViDizurevoz.SceneManagement;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Scripting;

namespace VxGame.Profiling;

/// <summary>
/// Answers a QA script's questions about the streamed world. This client streams every scene and reports its
/// streaming as finished at once, so all answers but the ground height are fixed; test scripts rely on them.
/// </summary>
[ScriptBound]
public sealed class StreamingDataCollector : Singleton<StreamingDataCollector>
{
    public string GetStreamingData() => "";

    public bool IsStreamingScene() => true;

    public bool StreamingCompleted() => true;

    public TriggerInfo[] GetAllScopeTriggerBounds() => [];

    /// <summary>
    /// The height of the first collider of layer <paramref name="targetLayer"/> (taken modulo 32) under (x, z),
    /// cast down from <paramref name="maxHeight"/>, triggers ignored; 50 when nothing is hit.
    /// </summary>
    public float GetMapHeight(float x, float z, int targetLayer, float maxHeight)
    {
        int mask = 1 << (targetLayer & 31);
        return Physics.Raycast(
            new Vector3(x, maxHeight, z),
            -VxMath.WorldUp,
            out var hit,
            float.PositiveInfinity,
            mask,
            QueryTriggerInteraction.Ignore
        )
            ? hit.Point.Y
            : 50f;
    }
}
