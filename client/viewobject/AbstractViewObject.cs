using System.Numerics;
using ViDizurevoz.Interfaces;
using VxEngine;
using VxEngine.Worlds;

namespace ViDizurevoz.ViewObject;

/// <summary>
/// The handle of one object in the world, named everywhere else by its view id. It keeps the pose last given to
/// it; every other operation is virtual, so that the managers work on any kind of view object. The bodies here
/// serve a view object without a scene object.
/// </summary>
public abstract class AbstractViewObject : IIDAble
{
    private int m_InstanceId;

    protected AbstractViewObject(int instanceId) => m_InstanceId = instanceId;

    /// <summary>Kept across scene loads; set by the manager at creation, cleared by <see cref="Destroy"/>.</summary>
    public bool DontDestroy { get; set; }

    /// <summary>A free tag of the game, read and written by id.</summary>
    public int CustomTag { get; set; }

    /// <summary>The position last given (a world position for callers).</summary>
    protected Vector3 Position { get; set; }

    /// <summary>The rotation last given, as Euler angles in degrees.</summary>
    protected Vector3 Rotation { get; private set; }

    /// <summary>The scale last given.</summary>
    protected Vector3 Scale { get; private set; }

    public int GetId() => m_InstanceId;

    /// <summary>Gives this view object the next process-wide id: each life of a pooled object has its own.</summary>
    public void ResetInstanceId() => m_InstanceId = VxUtility.IdGenerater.GenerateIntId();

    public abstract void Initialize(
        long resource,
        Action<int, object?>? callback,
        object? arg,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    );

    public abstract void Initialize(
        long resource,
        bool needLuaCallback,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    );

    public abstract void Load(
        long resource,
        SceneObject? rootGO,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    );

    public abstract void Initialize(
        string assetPath,
        Action<int, object?>? callback,
        object? arg,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    );

    public abstract void Initialize(
        string assetPath,
        bool needLuaCallback,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    );

    public abstract void LoadAsync();

    public abstract void Load(
        string assetPath,
        SceneObject? rootGO,
        Vector3 position,
        Vector3 rotation,
        Vector3 scale
    );

    public abstract void CopyGameObject(AbstractViewObject vo);

    /// <summary>Ends this life of the view object.</summary>
    public virtual void Destroy(bool moveToWorldSpace = true)
    {
        DontDestroy = false;
        CustomTag = 0;
    }

    public virtual void DestroyImmediate() { }

    public virtual void SetPosition(Vector3 pos) => Position = pos;

    public virtual Vector3 GetPosition() => Position;

    public virtual void SetRotation(Vector3 rotation) => Rotation = rotation;

    public virtual Vector3 GetRotation() => Rotation;

    /// <summary>The y of the rotation last given, whatever the scene object's rotation is now.</summary>
    public virtual float GetRotationY() => Rotation.Y;

    public virtual void SetScale(Vector3 scale) => Scale = scale;

    public virtual Vector3 GetScale() => Scale;

    public virtual void SetNodePosition(string nodeName, Vector3 position) { }

    public virtual void SetNodeRotation(string nodeName, Vector3 rotation) { }

    public virtual Vector3 GetNodePosition(string nodeName) => Position;

    public virtual Vector3 GetNodePositionOrRootPosition(string nodeName) => Position;

    public virtual Vector3 GetNodeRotation(string nodeName) => Rotation;

    public virtual Vector3 GetNodeDirection(string nodeName) => Vector3.Zero;

    public virtual Transform? GetNode(string nodeName) => null;

    public virtual Transform? GetNode(string nodeName, string exceptNodeName) => null;

    public virtual List<Transform>? GetNodes(string nodeName) => null;

    public virtual Vector3 GetForward() => Vector3.Zero;

    public virtual void RemoveNodeCache(string nodeName) { }

    public virtual void ClearNodeCache() { }

    public virtual Vector3 GetPositionByOffset(Vector3 offset) => Position;

    public virtual Vector3 GetPositionByOffset(float offsetX, float offsetY, float offsetZ) =>
        Position;

    public virtual Vector3 GetNodePositionByOffset(string nodeName, Vector3 offset) =>
        GetNodePosition(nodeName);

    public virtual Vector3 GetNodePositionByOffset(
        string nodeName,
        float offsetX,
        float offsetY,
        float offsetZ
    ) => GetNodePosition(nodeName);

    public abstract void SetParent(
        AbstractViewObject? targetVo,
        bool worldPositionStay,
        string? childPath,
        string? sourceNode
    );

    public abstract void LookAt(float x, float y, float z);

    public abstract void LookAt(Vector3 lookAtPos);

    public abstract void SetLayer(int layer, bool isRecursively);

    public abstract void SetNodeLayer(string nodeName, int layer, bool isRecursively);

    public abstract Vector3 LocalPosToWorldPos(Vector3 localPos);

    public abstract Vector3 WorldPosToLocalPos(Vector3 worldPos);

    public abstract void SetLocalScale(Vector3 startScale, Vector3 endScale, float duration);

    public abstract Vector3 GetLocalScale();

    public abstract void SetLocalPosition(Vector3 localPosition);

    public abstract void SetLocalRotation(Vector3 localRotationAngles);

    public abstract bool HasNode(string nodeName);

    public abstract bool HasNode(string nodeName, string exceptNodeName);

    public abstract void SetName(string name, bool append);

    public abstract string GetName();

    public abstract void SetActive(bool active);
}
