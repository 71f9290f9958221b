using System.Numerics;
using Game.CameraManagement;
using Game.ViewObject;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Lua;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Physics;
using VxEngine.Scripting;
using VxEngine.Tweening;

namespace ViDizurevoz.Tests;

/// <summary>
/// The start that the game's test worlds share: a fresh engine and physics on the stepped clock in a folder of their
/// own, then, once the world has written its files there, the folder mounted under the resource system and the
/// view-object manager. Each world adds its managers, its frame and what it releases.
/// </summary>
public abstract class ViewObjectWorld : IDisposable
{
    /// <summary>The game's frame: the worlds step 30 a second.</summary>
    public const float FrameSeconds = 1f / 30f;

    public readonly GameViewObjectManager Views = GameViewObjectManager.Instance;

    /// <summary>The world's own folder: the persistent data below it, and the content it mounts.</summary>
    public readonly string Folder;

    bool m_Mounted;

    /// <param name="prefix">The start of the folder's name, which tells whose it is.</param>
    /// <param name="packaged">Whether the folder is also where the game reads its shipped files from.</param>
    protected ViewObjectWorld(string prefix, bool packaged = false)
    {
        Engine.Reset();
        Physics.Reset();
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
        var options = new EngineOptions
        {
            PersistentDataPath = Path.Combine(Folder, "persist"),
            ConsoleEcho = false,
        };
        Engine.Initialize(packaged ? options with { PackagedDataPath = Folder } : options);
        Tweens.Clear();
        VxFileSystem.Cleanup();
    }

    /// <summary>
    /// Mounts the folder, with <paramref name="templates"/> reading its ".tpl" files, and starts the resource system
    /// and the view objects made by <paramref name="factory"/> (the game's own by default). Files must be written
    /// before: the mount lists what is there.
    /// </summary>
    protected void StartViews(AssetDecoder? templates = null, ViewObjectHelper? factory = null)
    {
        VxFileSystem.SetVxfsDirectory(Folder);
        m_Mounted = true;
        if (templates != null)
            VxFileSystem.RegisterDecoder(".tpl", templates);
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
        GameObjectManager.Instance.OnReset();
        GameObjectManager.Instance.SetEnablePool(false);
        Views.InitDataFactory(factory ?? new ViewObjectHelper());
        Views.OnReset();
        Views.OnAwake();
    }

    /// <summary>
    /// Starts the entity world and the camera manager after the views, with the physics manager that the aim ray
    /// casts through (into this world's physics).
    /// </summary>
    protected static void StartCameras()
    {
        EntityWorldManager.Instance.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        EntityWorldManager.Instance.Init();
        Physics.Attach();
        Game.Physics.GamePhysicsManager.Instance.OnAwake();
        GameCameraManager.Instance.OnReset();
        GameCameraManager.Instance.OnAwake();
    }

    /// <summary>Lets go of what <see cref="StartCameras"/> started.</summary>
    protected static void ReleaseCameras()
    {
        GameCameraManager.Instance.OnReset();
        EntityWorldManager.Instance.Dispose();
    }

    /// <summary>A template of one scene object, named by the file's text.</summary>
    protected static EngineObject[] NamedTemplate(string path, byte[] bytes) =>
        [new Template(System.Text.Encoding.UTF8.GetString(bytes).Trim())];

    /// <summary>
    /// Writes a file into the folder, making its folders. Once the views have started the folder is mounted again,
    /// so that the file is seen: a mount lists the files there when it is made.
    /// </summary>
    protected void Write(string path, string text)
    {
        File.WriteAllText(Place(path), text);
        Remount();
    }

    /// <inheritdoc cref="Write(string, string)"/>
    protected void Write(string path, byte[] bytes)
    {
        File.WriteAllBytes(Place(path), bytes);
        Remount();
    }

    string Place(string path)
    {
        var file = Path.Combine(Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        return file;
    }

    void Remount()
    {
        if (m_Mounted)
            VxFileSystem.SetVxfsDirectory(Folder);
    }

    /// <summary>One frame as the game runs it, in the world's order of managers.</summary>
    public abstract void Frame();

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Frame();
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / FrameSeconds));

    /// <summary>
    /// Waits for the reads that run on worker threads, then lets the resource system hand out what they loaded: what
    /// a frame delivers does not depend on timing.
    /// </summary>
    protected static void DeliverLoads()
    {
        WaitForReads();
        ResourceSystem.Update();
        ResourceSystem.LateUpdate();
    }

    protected static void WaitForReads()
    {
        foreach (var list in ResourceSystem.system!.loadAssetTaskChannels)
        foreach (var load in list)
            load.request?.Wait();
    }

    public BaseViewObject View(int id) => (BaseViewObject)Views.GetViewObject(id)!;

    /// <summary>A view object of a template at <paramref name="at"/>, stepped until its scene object has loaded.</summary>
    protected int CreateLoaded(string template, Vector3 at)
    {
        int id = Views.CreateViewObject(0, template, false, true, at, default, Vector3.One, true);
        for (int i = 0; i < 10 && View(id).GameObject is null; i++)
            Frame();
        return id;
    }

    /// <summary>A scene object adopted as a view object by its name; its view id.</summary>
    public int Connect(SceneObject so) => Views.ConnectGameObject(so.Name);

    protected static BoxCollider Block(
        string name,
        Vector3 position,
        Vector3 size,
        Vector3 euler = default
    )
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    protected static void Lua(string chunk) => LuaManager.LuaState!.DoString(chunk);

    /// <summary>A global of the script host's state.</summary>
    protected static T Global<T>(string name)
    {
        Lua("function __get(name) return _G[name] end");
        return LuaManager.Instance.InvokeFunction<string, T>("__get", false, name);
    }

    /// <summary>Releases what the world's own managers hold, before the views, the resources and the engine go.</summary>
    protected virtual void Release() { }

    /// <summary>The view manager's events a test can listen to through <see cref="Listen"/>.</summary>
    public enum ViewEvent
    {
        Created,
        BeforeDeleted,
        Deleted,
    }

    readonly List<Action> m_Unsubscribe = [];

    /// <summary>
    /// Listens to one of the view manager's events for this test alone: the manager is the process's, and a handler
    /// left on it would run in every later test.
    /// </summary>
    protected void Listen(ViewEvent which, ViewObjectManager.ViewObjectChange handler)
    {
        switch (which)
        {
            case ViewEvent.Created:
                Views.ViewObjectCreated += handler;
                m_Unsubscribe.Add(() => Views.ViewObjectCreated -= handler);
                break;
            case ViewEvent.BeforeDeleted:
                Views.ViewObjectBeforeDeleted += handler;
                m_Unsubscribe.Add(() => Views.ViewObjectBeforeDeleted -= handler);
                break;
            default:
                Views.ViewObjectDeleted += handler;
                m_Unsubscribe.Add(() => Views.ViewObjectDeleted -= handler);
                break;
        }
    }

    public virtual void Dispose()
    {
        foreach (var unsubscribe in m_Unsubscribe)
            unsubscribe();
        m_Unsubscribe.Clear();
        Release();
        Views.OnReset();
        Tweens.Clear();
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
        VxFileSystem.Cleanup();
        Engine.Reset();
        Physics.Reset();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
