using Game.ComponentManagement;
using Game.ViewObject;
using ViDizurevoz.ComponentManagement;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Rendering;

namespace ComponentTests;

/// <summary>
/// A fresh component service over real view objects, whose renderers draw with the characters' shader; asset
/// releases are recorded instead of reaching the asset system, and script calls are logged.
/// </summary>
public class MaterialFixture : IDisposable
{
    protected readonly GameComponentManager m_Service = GameComponentManager.Instance;
    protected readonly List<EngineObject> m_Released = [];
    protected readonly List<string> m_Errors = [];
    protected readonly ScriptCallLog m_Scripts = new();
    readonly Action<EngineObject, bool> m_OriginalRelease = ComponentManager.s_ReleaseAsset;
    readonly VxGame.Log.LogTextHandler? m_OriginalWrite;
    static Shader? s_Character;

    protected static Shader Character =>
        EngineObject.IsAlive(s_Character) ? s_Character : s_Character = Shader.Find("character");

    public MaterialFixture()
    {
        Engine.Reset();
        var views = GameViewObjectManager.Instance;
        views.InitDataFactory(new ViewObjectHelper());
        views.OnReset();
        m_Service.OnAwake();
        ComponentManager.s_ReleaseAsset = (asset, _) => m_Released.Add(asset);
        m_OriginalWrite = VxGame.Log.Log.WriteFunction;
        VxGame.Log.Log.WriteFunction = (level, text) =>
        {
            if (level >= VxGame.Log.LogLevel.Error)
                m_Errors.Add(text.ToString());
        };
    }

    public virtual void Dispose()
    {
        m_Service.ClearMatEffects();
        m_Service.OnDispose();
        VxGame.Log.Log.WriteFunction = m_OriginalWrite;
        ComponentManager.s_ReleaseAsset = m_OriginalRelease;
        m_Scripts.Dispose();
        Engine.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>A registered view whose scene object holds <paramref name="renderers"/> cube renderers, each with the given slots.</summary>
    protected (int View, List<MeshRenderer> Renderers) View(
        string name,
        int renderers = 1,
        int slots = 1
    )
    {
        var root = new SceneObject(name);
        var list = new List<MeshRenderer>();
        for (int i = 0; i < renderers; i++)
        {
            var so = i == 0 ? root : new SceneObject(name + "Part" + i);
            if (i > 0)
                so.Transform.SetParent(root.Transform, false);
            var r = so.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cube;
            var materials = new Material[slots];
            for (int s = 0; s < slots; s++)
                materials[s] = new Material(Character, "Body" + s);
            r.Materials = materials;
            list.Add(r);
        }
        int view = GameViewObjectManager.Instance.ConnectGameObject(name);
        m_Service.RegisterRenderers(view, false);
        m_Service.CheckCacheMaterials(view);
        return (view, list);
    }

    /// <summary>Steps the clock and the service's frame work (ramps and material effects) by <paramref name="seconds"/>, in frames of at most a tenth.</summary>
    protected void Step(float seconds)
    {
        while (seconds > 1e-6f)
        {
            float dt = Math.Min(seconds, 0.1f);
            seconds -= dt;
            Engine.Frame(dt);
            m_Service.UpdateMatEffect(dt, dt);
        }
    }
}
