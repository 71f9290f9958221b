using System.Globalization;
using System.Numerics;
using Game.ViewObject;
using ViDizurevoz.GameObjectSystem.Managers;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxGame.Log;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace ViewObjectTests;

/// <summary>
/// The real engine with a stepped clock, the game's view-object manager and factory, the entity world and a
/// folder of small templates. Template files (".tpl") hold one node a line: its path from the root and,
/// optionally, its local position.
/// </summary>
public abstract class ViewWorld : IDisposable
{
    public const float FrameSeconds = 1f / 30f;

    protected readonly GameViewObjectManager Views = GameViewObjectManager.Instance;
    protected readonly ViewObjectHelper Factory = new();
    protected readonly List<string> Errors = new();
    private readonly string m_Folder;
    private readonly LogTextHandler m_Listen;

    protected ViewWorld()
    {
        Engine.Reset();
        m_Folder = Path.Combine(Path.GetTempPath(), "vx-views-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Folder);
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(m_Folder, "persist"),
                ConsoleEcho = false,
            }
        );
        Tweens.Clear();
        VxFileSystem.Cleanup();
        Write("models/box.tpl", "box");
        Write("models/hand.tpl", "hand", "hand/palm 0 0 1", "hand/palm/grip 0 0 0.5");
        Write("models/sword.tpl", "sword", "sword/blade 0 0 1", "sword/grip 0 0 -0.5");
        VxFileSystem.SetVxfsDirectory(m_Folder);
        VxFileSystem.RegisterDecoder(".tpl", Decode);
        m_Listen = (_, text) => Errors.Add(text.ToString());
        Log.PostProcessFunction += m_Listen;
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
        GameObjectManager.Instance.OnReset();
        GameObjectManager.Instance.SetEnablePool(false);
        Views.InitDataFactory(Factory);
        Views.OnReset();
        Views.OnAwake();
        EntityWorldManager.Instance.Dispose();
        EntityWorldManager.Instance.Init();
    }

    protected void Write(string path, params string[] lines)
    {
        var file = Path.Combine(m_Folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllLines(file, lines);
    }

    private static EngineObject[] Decode(string path, byte[] bytes)
    {
        var lines = System
            .Text.Encoding.UTF8.GetString(bytes)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var template = new Template(lines[0]);
        foreach (var line in lines.Skip(1))
        {
            var parts = line.Split(' ');
            var names = parts[0].Split('/');
            var parent = template.Root.Transform;
            for (int i = 1; i < names.Length - 1; i++)
                parent = parent.Find(names[i])!;
            var node = template.Add(names[^1], parent);
            if (parts.Length == 4)
                node.Transform.LocalPosition = new Vector3(F(parts[1]), F(parts[2]), F(parts[3]));
        }
        return [template];
    }

    private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>One frame: the engine's, then the managers' update in the game's order (views, then the scene-object pool).</summary>
    protected void Frame()
    {
        Engine.Frame(FrameSeconds);
        Views.OnUpdate(FrameSeconds, FrameSeconds);
        WaitForReads();
        ResourceSystem.Update();
        WaitForReads();
        ResourceSystem.LateUpdate();
    }

    // Reads run on worker threads: waiting for them keeps what a frame delivers independent of timing.
    private static void WaitForReads()
    {
        foreach (var list in ResourceSystem.system!.loadAssetTaskChannels)
        foreach (var load in list)
            load.request?.Wait();
    }

    protected void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            Frame();
    }

    /// <summary>The references the resource system counts for a resource; 0 when it keeps no record.</summary>
    protected static unsafe int References(long resource) =>
        ResourceSystem.system!.assetMapping.TryGetValue(resource, out var record)
            ? ((AssetObject*)record)->source.refCount
            : 0;

    protected BaseViewObject View(int id) => (BaseViewObject)Views.GetViewObject(id)!;

    protected int Create(string path, int priority = 5) =>
        Views.CreateViewObject(priority, path, false, true, default, default, default, true);

    public virtual void Dispose()
    {
        Log.PostProcessFunction -= m_Listen;
        Views.OnReset();
        EntityWorldManager.Instance.Dispose();
        Tweens.Clear();
        ResourceSystem.Dispose();
        Singleton<ResourceUtilities>.Dispose();
        VxFileSystem.Cleanup();
        Engine.Reset();
        try
        {
            Directory.Delete(m_Folder, recursive: true);
        }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
