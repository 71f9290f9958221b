using ViDizurevoz.Core;
using ViDizurevoz.Interfaces;
using ViDizurevoz.Utility;
using VxEngine;

namespace ViDizurevoz.Resource;

/// <summary>The world-streaming object manager as the registry reaches it.</summary>
public interface IStreamingGameObjectManager
{
    void AddListener(string path, int viewId);
    void RemoveListener(string path);
    SceneObject? GetGameObject(string path);
}
