/*
 * Answers the desktop tool's requests against the live scenes. BuildSceneTree walks the scenes and
 * refills a static table from path key to object; the inspect and edit requests look their target
 * up there, so a path resolves only after a tree has been built. A property edit goes from
 * OnChangeProperty through FindComponent to ChangeProperty, whose recursive Apply follows the
 * dotted path down and stores changed value types into their owners on the way back up. A failed
 * property edit is logged, reported and shown as a popup, and a fresh tree follows when the player
 * server has an end point.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Quillet.Core;

/// <summary>
/// The desktop tool's view of the live scenes: the object tree by path keys, one object's inspector, and changes
/// to active flags, layers, members and material properties. A change that cannot be made (an unknown member, an
/// index past the end) is reported, never applied elsewhere; a change inside a value-typed member is written back
/// through every owner.
/// </summary>
[QuilletRpc]
public static class RemoteGameObject
{
    /// <summary>
    /// Entries outlive their objects: a destroyed object stays here until the next BuildSceneTree,
    /// so code that takes an object from the table must test IsAlive before using it.
    /// </summary>
    static Dictionary<string, SceneObject> m_Path2GameObjects = new(StringComparer.Ordinal);

    // Per key, the next suffix number to try: same-named siblings then cost one step each, not a scan.
    static Dictionary<string, int> s_NextSuffix = new(StringComparer.Ordinal);

    /// <summary>
    /// A rebuild swaps in a new dictionary instead of clearing this one, so a caller that kept an
    /// earlier result goes on seeing the earlier tree.
    /// </summary>
    public static IReadOnlyDictionary<string, SceneObject> Paths => m_Path2GameObjects;

    /// <summary>The scene tree, kept-alive objects' scene first.</summary>
    public static List<SceneData> BuildSceneTree()
    {
        // Both tables start afresh together. If the suffix counters outlived the keys, the first
        // duplicate of a name could come out as "___2" instead of "___1", and keys would drift
        // from one refresh to the next.
        m_Path2GameObjects = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        s_NextSuffix = new Dictionary<string, int>(StringComparer.Ordinal);
        var scenes = new List<SceneData>();
        var keep = Scenes.KeepAliveScene;
        scenes.Add(
            new SceneData { SceneName = keep.Name, GameObjectList = GetGameObjectList(keep) }
        );
        for (int i = 0; i < Scenes.Count; i++)
        {
            var scene = Scenes.GetAt(i);
            // The kept-alive scene is already in the list. Walking it again would register its
            // objects a second time under suffixed keys.
            if (scene == keep || !scene.IsLoaded)
                continue;
            scenes.Add(
                new SceneData { SceneName = scene.Name, GameObjectList = GetGameObjectList(scene) }
            );
        }
        return scenes;
    }

    [QuilletRpc]
    public static void OnUpdateGameObject() =>
        QuilletPlayerConnection.CallEditor("OnDisplayAllGO", BuildSceneTree());

    /// <summary>
    /// Registers what it walks through Dfs but clears nothing; BuildSceneTree does the clearing.
    /// Called twice for one scene without it, this would list the same objects again under new
    /// suffixed keys.
    /// </summary>
    public static List<GameObjectNode> GetGameObjectList(Scene scene)
    {
        var roots = new List<SceneObject>();
        scene.GetRootObjects(roots);
        var list = new List<GameObjectNode>(roots.Count);
        foreach (var root in roots)
            list.Add(Dfs(scene.Name, root));
        return list;
    }

    /// <summary>
    /// Registers an object and then its children, parents first, so a child's key extends the
    /// parent's final key. In a scene "Town" with two roots named "Lamp", the second gets
    /// "Town/Lamp___1" and its child "Bulb" gets "Town/Lamp___1/Bulb".
    /// </summary>
    public static GameObjectNode Dfs(string path, SceneObject go)
    {
        var key = path + "/" + go.Name;
        if (m_Path2GameObjects.ContainsKey(key))
        {
            int n = s_NextSuffix.GetValueOrDefault(key, 1);
            string candidate;
            // The loop is still needed with a counter, because an object may really be named
            // "Lamp___1" and hold that key already. After the loop n is one past the suffix taken.
            do candidate = string.Format(CultureInfo.InvariantCulture, "{0}___{1}", key, n++);
            while (m_Path2GameObjects.ContainsKey(candidate));
            // Stored under the plain key, before key becomes the candidate, since the next sibling
            // of that name will look it up by the plain key.
            s_NextSuffix[key] = n;
            key = candidate;
        }
        var node = new GameObjectNode { Path = key, Name = go.Name };
        m_Path2GameObjects[key] = go;
        var transform = go.Transform;
        for (int i = 0; i < transform.ChildCount; i++)
            node.ChildList.Add(Dfs(key, transform.GetChild(i).SceneObject));
        return node;
    }

    [QuilletRpc]
    public static void OnUpdateInspector(string path)
    {
        // A null key would make TryGetValue throw, so null is replaced first. An unknown path ends
        // the request without a reply.
        if (!m_Path2GameObjects.TryGetValue(path ?? "", out var go))
            return;
        // The table can still hold an object destroyed since the last tree, which is a non-null
        // reference that must not be inspected.
        if (!EngineObject.IsAlive(go))
        {
            QuilletPlayerConnection.CallEditor(
                "OnErrorPopup",
                "failed to update inspector, target is null..."
            );
            return;
        }
        InspectorData data;
        try
        {
            data = new InspectorData(path!, go);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineLog.Error(e.ToString());
            // The tool gets a new tree in place of the inspector, so its keys match the scenes
            // again after the failure.
            OnUpdateGameObject();
            return;
        }
        QuilletPlayerConnection.CallEditor("OnDisplayInspector", data);
    }

    [QuilletRpc]
    public static void OnEnableGameObject(string path, bool enable)
    {
        if (Find(path, "OnEnableGameObject") is { } go)
            go.SetActive(enable);
    }

    [QuilletRpc]
    public static void OnChangeLayer(string path, int layer)
    {
        if (Find(path, "OnChangeLayer") is { } go)
            go.Layer = layer;
    }

    /// <summary>
    /// Gives the object only if it is known and alive; otherwise it logs the operation's name and
    /// returns null, on which both callers do nothing.
    /// </summary>
    static SceneObject? Find(string path, string operation)
    {
        if (!m_Path2GameObjects.TryGetValue(path ?? "", out var go) || !EngineObject.IsAlive(go))
        {
            EngineLog.Error($"Quillet@{operation} no live object at {path}");
            return null;
        }
        return go;
    }

    [QuilletRpc]
    public static void OnChangeProperty(
        string gameObjectPath,
        string propertyPath,
        int instanceId,
        PropertyData data
    )
    {
        if (!m_Path2GameObjects.TryGetValue(gameObjectPath ?? "", out var go))
            return;
        Component target;
        try
        {
            // Looked up in a try of its own, so that the popup can tell a missing target from an
            // edit that failed.
            target = FindComponent(go, instanceId);
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException)
        {
            Report(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Failed to find GO to change property, GO path: {0}, id: {1}\n{2}",
                    gameObjectPath,
                    instanceId,
                    e
                ),
                "Quillet: failed to find gameobject"
            );
            return;
        }
        try
        {
            // The catch is wide because reflection runs property setters, which may throw
            // anything; their exceptions arrive wrapped, and logging the whole exception keeps the
            // inner one.
            ChangeProperty(target, propertyPath, data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Report(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "Failed to change property ({0}) of go ({1}-{2})\n{3}",
                    propertyPath,
                    gameObjectPath,
                    instanceId,
                    e
                ),
                "Quillet: failed to modify property"
            );
        }
    }

    static Component FindComponent(SceneObject go, int instanceId)
    {
        if (!EngineObject.IsAlive(go))
            throw new InvalidOperationException($"the object \"{go.Name}\" has been destroyed");
        var components = new List<Component>();
        go.GetComponents(components);
        foreach (var c in components)
            if (c != null && c.InstanceId == instanceId)
                return c;
        throw new KeyNotFoundException(
            $"no component of \"{go.Name}\" has instance id {instanceId}"
        );
    }

    static void Report(string text, string popup)
    {
        EngineLog.Error(text);
        _ = StaticTools.QuilletDataReporter.Report(
            "quillet_runtime_error",
            new Dictionary<string, object?> { ["message"] = text }
        );
        QuilletRuntimeGUI.PopInfo(popup);
        // This rebuilds the path table as well as sending it, so keys with a suffix may name other
        // objects afterwards.
        if (QuilletPlayerServer.Instance?.EndPoint != null)
            OnUpdateGameObject();
    }

    /// <summary>Sets the member at <paramref name="propertyPath"/> ("settings.speed", "Materials.1") on a component.</summary>
    public static void ChangeProperty(object father, string propertyPath, PropertyData data)
    {
        var segments = (propertyPath ?? "").Split('.');
        // The returned father can be dropped: a component is a reference type, so the edit is
        // already in it.
        Apply(father, segments, 0, data);
    }

    // Returns the father, changed: a boxed value type comes back as the changed copy for its owner to store.
    static object Apply(object father, string[] segments, int i, PropertyData data)
    {
        var segment = segments[i];
        bool last = i == segments.Length - 1;
        // Tested before members, so a segment under a list or array is read only as an index,
        // never as a member such as Count.
        if (father is IList list)
        {
            // NumberStyles.None admits digits only: "-1", "+1" and " 1" fail here, so index cannot
            // be negative and only the upper bound is left to check.
            if (
                !int.TryParse(
                    segment,
                    NumberStyles.None,
                    CultureInfo.InvariantCulture,
                    out int index
                )
            )
                throw new ArgumentException($"\"{segment}\" is not an index of the list");
            if (index >= list.Count)
                throw new ArgumentOutOfRangeException(
                    segment,
                    $"index {index} is past the list's {list.Count} elements"
                );
            var element = list[index];
            // A material is edited in place, with the shader property taken from data.Name.
            // Segments after the index are not read and the list is not written.
            if (element is Material material)
            {
                ModifyValue(material, data);
                return father;
            }
            // The element is stored even when the edit lay deeper, because reading a value-typed
            // element gave a boxed copy and the change is only in that box.
            list[index] = last
                ? data.GetValue()
                : Apply(
                    element ?? throw new NullReferenceException($"element {index} is null"),
                    segments,
                    i + 1,
                    data
                );
            return father;
        }
        var type = father.GetType();
        var property = type.GetProperty(segment, BindingFlags.Public | BindingFlags.Instance);
        // Indexers are passed over, since GetValue without index arguments would throw. A property
        // wins over a field of the same name.
        if (property != null && property.GetIndexParameters().Length == 0)
        {
            if (property.PropertyType == typeof(Material))
            {
                ModifyValue(
                    (Material?)property.GetValue(father)
                        ?? throw new NullReferenceException($"{segment} holds no material"),
                    data
                );
                return father;
            }
            if (last)
            {
                // Reflection throws if the value's type does not fit or there is no setter;
                // OnChangeProperty catches and reports it.
                property.SetValue(father, data.GetValue());
                return father;
            }
            var child =
                property.GetValue(father) ?? throw new NullReferenceException($"{segment} is null");
            var changed = Apply(child, segments, i + 1, data);
            // Only value types are written back. A child of a reference type was changed in place,
            // so a property without a setter can still be walked through.
            if (property.PropertyType.IsValueType)
                property.SetValue(father, changed);
            return father;
        }
        var field = InspectedFields.Find(type, segment);
        if (field != null)
        {
            if (last)
            {
                field.SetValue(father, data.GetValue());
                return father;
            }
            var child =
                field.GetValue(father) ?? throw new NullReferenceException($"{segment} is null");
            var changed = Apply(child, segments, i + 1, data);
            // For "settings.speed" with a struct field settings, GetValue boxes a copy, the inner
            // call sets speed in that box, and this line stores the box in the component. Without
            // it the edit would be lost.
            if (field.FieldType.IsValueType)
                field.SetValue(father, changed);
            return father;
        }
        throw new MissingMemberException($"{type.Name} has no member \"{segment}\"");
    }

    public static void ModifyValue(Material mat, PropertyData data)
    {
        var name = data.Name ?? "";
        switch (data.TypeName)
        {
            case "Color":
                mat.SetColor(name, ((ColorData)data.Value!).Data2Color());
                break;
            case "Vector4":
                mat.SetVector(name, ((Vector4Data)data.Value!).Data2Vector4());
                break;
            case "Single":
                // Unboxing is exact: a boxed double or int throws InvalidCastException here
                // instead of being converted.
                mat.SetFloat(name, (float)data.Value!);
                break;
            case "Texture":
                ModifyTexture(mat, name, (string?)data.Value);
                break;
        }
    }

    public static void ModifyTexture(Material mat, string propertyName, string? textureName)
    {
        // Loops over a snapshot of the loaded textures. Names need not be unique; the first match
        // is the one set.
        foreach (var texture in Texture2D.Loaded.ToList())
        {
            if (texture.Name == textureName)
            {
                mat.SetTexture(propertyName, texture);
                return;
            }
        }
    }
}
