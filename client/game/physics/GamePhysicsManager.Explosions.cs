using System.Numerics;
using ViDizurevoz.ViewObject;
using VxEngine;
using VxEngine.Physics;
using VxEngine.Scripting;

namespace Game.Physics;

// Explosions: a view's parts thrown apart on pooled bodies, and given back.
public sealed partial class GamePhysicsManager
{
    // Room for as many views as the fragment masses have, made with the manager: the first explosion is in play.
    private readonly Dictionary<int, List<Rigidbody>> m_ViewId2Rigidbody = new(20);
    private Dictionary<int, Dictionary<string, float>>? m_ViewId2FragmentMass;

    public void RegisterFragmentMass(int viewId, string name, float mass)
    {
        m_ViewId2FragmentMass ??= new Dictionary<int, Dictionary<string, float>>(20);
        if (!m_ViewId2FragmentMass.TryGetValue(viewId, out var masses))
            m_ViewId2FragmentMass[viewId] = masses = new Dictionary<string, float>(10);
        masses[name] = mass;
    }

    public void UnRegisterFragmentMass(int viewId) => m_ViewId2FragmentMass?.Remove(viewId);

    /// <summary>Throws the view's direct children apart from the view's own position.</summary>
    public void DoExplodeObjectByViewId(
        int viewId,
        int layer,
        float radius,
        float force,
        float colliderScaleBefore,
        float colliderScaleAfter
    ) => Explode(viewId, layer, null, radius, force, colliderScaleBefore, colliderScaleAfter);

    /// <summary>Throws the view's direct children apart from <paramref name="position"/>.</summary>
    public void DoExplodeObjectByViewId(
        int viewId,
        int layer,
        Vector3 position,
        float radius,
        float force,
        float colliderScaleBefore,
        float colliderScaleAfter
    ) => Explode(viewId, layer, position, radius, force, colliderScaleBefore, colliderScaleAfter);

    private void Explode(
        int viewId,
        int layer,
        Vector3? position,
        float radius,
        float force,
        float colliderScaleBefore,
        float colliderScaleAfter
    )
    {
        if (SceneView(viewId) is not { GameObject: { } item } vo)
            return;
        var at = position ?? vo.GetPosition();
        Dictionary<string, float>? masses = null;
        m_ViewId2FragmentMass?.TryGetValue(viewId, out masses);
        var bodies = PhysicsDestructionManager.Instance.ExplodeItem(
            item,
            layer,
            at,
            masses,
            colliderScaleBefore,
            colliderScaleAfter,
            radius,
            force,
            null
        );
        m_ViewId2Rigidbody[viewId] = bodies;
        m_ViewId2FragmentMass?.Remove(viewId);
    }

    /// <summary>Views whose last explosion's bodies are kept for <see cref="RecoverRigidbody"/>.</summary>
    [ScriptHidden]
    public int ExplodedViewCount => m_ViewId2Rigidbody.Count;

    // A view's bodies are kept until its next explosion, and recovering them leaves the view's list empty; a game
    // that ends leaves the bodies its world took with it. A new game keeps only the bodies still alive: recovering
    // a destroyed body does nothing, and each reboot would keep the last game's lists.
    private void DropDestroyedExplosions()
    {
        List<int>? emptied = null;
        foreach (var (viewId, bodies) in m_ViewId2Rigidbody)
        {
            bodies.RemoveAll(static b => !EngineObject.IsAlive(b));
            if (bodies.Count == 0)
                (emptied ??= []).Add(viewId);
        }
        if (emptied is null)
            return;
        foreach (int viewId in emptied)
            m_ViewId2Rigidbody.Remove(viewId);
    }

    /// <summary>Gives the bodies of the view's last explosion back to the idle pool; the parts stay under them, hidden.</summary>
    public void RecoverRigidbody(int viewId)
    {
        if (!m_ViewId2Rigidbody.TryGetValue(viewId, out var bodies))
            return;
        foreach (var b in bodies)
            PhysicsDestructionManager.Instance.RecycleRigidbody(b, true);
        bodies.Clear();
    }
}
