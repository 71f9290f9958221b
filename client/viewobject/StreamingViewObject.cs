using System.Numerics;
using ViDizurevoz.WorldStreaming;

namespace ViDizurevoz.ViewObject;

/// <summary>
/// A view object without a scene object of its own that stands for one interactive instance of the streamed
/// world, named by its serialized id, so that scripts can switch its interactivity by view id.
/// </summary>
public sealed class StreamingViewObject : BaseViewObject
{
    public StreamingViewObject(int instanceId)
        : base(instanceId) { }

    /// <summary>The serialized id of the streamed instance; 0 while not in use.</summary>
    public int SerializedId { get; set; }

    public void Initialization(int serializedId, Vector3 position)
    {
        SerializedId = serializedId;
        Position = position;
    }

    /// <summary>Switches on the interactive instances streamed under <see cref="SerializedId"/>.</summary>
    public void Enable() => InteractiveManager.Instance.EnableInteractive(SerializedId);

    /// <summary>Switches them off; instances streamed in later under the id start off too.</summary>
    public void Disable() => InteractiveManager.Instance.DisableInteractive(SerializedId);

    public override void Destroy(bool moveToWorldSpace = true)
    {
        base.Destroy(moveToWorldSpace);
        SerializedId = 0;
    }

    public override void DestroyImmediate()
    {
        base.DestroyImmediate();
        SerializedId = 0;
    }
}
