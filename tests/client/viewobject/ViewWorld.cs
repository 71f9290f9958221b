using System.Globalization;
using System.Numerics;
using Game.ViewObject;
using ViDizurevoz.Resource;
using ViDizurevoz.Tests;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Canvas;
using VxGame.Log;

[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]

namespace ViewObjectTests;

/// <summary>
/// The real engine with a stepped clock, the game's view-object manager and factory, the entity world and a
/// folder of small templates. Template files (".tpl") hold one node a line: its path from the root and,
/// optionally, its local position.
/// </summary>
public abstract class ViewWorld : ViewObjectWorld
{
    protected readonly ViewObjectHelper Factory = new();
    protected readonly List<string> Errors = new();
    private readonly LogTextHandler m_Listen;

    protected ViewWorld()
        : base("vx-views-")
    {
        Write("models/box.tpl", "box");
        Write("models/hand.tpl", "hand", "hand/palm 0 0 1", "hand/palm/grip 0 0 0.5");
        Write("models/sword.tpl", "sword", "sword/blade 0 0 1", "sword/grip 0 0 -0.5");
        m_Listen = (_, text) => Errors.Add(text.ToString());
        Log.PostProcessFunction += m_Listen;
        StartViews(Decode, Factory);
        EntityWorldManager.Instance.Dispose();
        // The root system lists are the game's, lent as its managers are made.
        global::Game.GameHooks.Install();
        EntityWorldManager.Instance.Init();
    }

    protected void Write(string path, params string[] lines) =>
        base.Write(path, string.Join('\n', lines) + "\n");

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
    public override void Frame()
    {
        Engine.Frame(FrameSeconds);
        Views.OnUpdate(FrameSeconds, FrameSeconds);
        WaitForReads();
        ResourceSystem.Update();
        WaitForReads();
        ResourceSystem.LateUpdate();
    }

    /// <summary>The references the resource system counts for a resource; 0 when it keeps no record.</summary>
    protected static unsafe int References(long resource) =>
        ResourceSystem.system!.assetMapping.TryGetValue(resource, out var record)
            ? ((AssetObject*)record)->source.refCount
            : 0;

    protected int Create(string path, int priority = 5) =>
        Views.CreateViewObject(priority, path, false, true, default, default, default, true);

    protected override void Release()
    {
        Log.PostProcessFunction -= m_Listen;
        EntityWorldManager.Instance.Dispose();
    }
}
