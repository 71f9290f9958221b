using ViDizurevoz;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Content;
using VxEngine.Scripting;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace Game.HUDManagement;

public sealed partial class HUDManager
{
    // One nameplate a view object: the instance of its template, by the view's id.
    readonly Dictionary<int, TopLogoRoot> m_TopLogos = new(64);
    readonly List<Component> m_BindScratch = new(16);

    /// <summary>
    /// Puts a nameplate over a view object: an instance of the world-space template at <paramref name="templatePath"/>,
    /// whose bindable elements follow the properties of one data source of a panel (its position, scale, name and
    /// health). A second plate for the same view replaces the first. Returns false, naming the call, when the
    /// template does not load, has no <c>TopLogoRoot</c> at its top, or the panel has no such data source.
    /// </summary>
    public bool CreateTopLogo(int rootViewId, string templatePath, int panelId, int sourceId)
    {
        UIDataSource? source = null;
        if (
            !UIManager.Instance.TryGetPanel(panelId, out var panel)
            || panel == null
            || !panel.TryGetDataSource(sourceId, out source)
            || source == null
        )
        {
            NameplateError(templatePath, $"panel {panelId} has no data source {sourceId}");
            return false;
        }
        SceneObject? instance = null;
        try
        {
            instance = ResourceSystem.IsValid
                ? ResourceSystem.LoadAsset<SceneObject>(templatePath, "")
                : null;
        }
        catch (Exception e)
            when (e is IOException or ContentFormatException or InvalidDataException)
        {
            NameplateError(templatePath, e.Message);
            return false;
        }
        if (!EngineObject.IsAlive(instance))
        {
            NameplateError(templatePath, "the template did not load");
            return false;
        }
        return AttachTopLogo(rootViewId, instance!, source) != null;
    }

    /// <summary>Binds a nameplate instance to its data source and files it under the view's id.</summary>
    [ScriptHidden]
    public TopLogoRoot? AttachTopLogo(int rootViewId, SceneObject instance, UIDataSource source)
    {
        if (instance.GetComponent<TopLogoRoot>() is not { } root)
        {
            NameplateError(instance.Name, "no TopLogoRoot on the template's top node");
            EngineObject.Destroy(instance);
            return null;
        }
        DestroyTopLogo(rootViewId);
        instance.GetComponentsInChildren(m_BindScratch, true);
        for (int i = 0; i < m_BindScratch.Count; i++)
            if (m_BindScratch[i] is INodeBindingElement element)
                element.RegistDataBind(source);
        m_BindScratch.Clear();
        m_TopLogos[rootViewId] = root;
        return root;
    }

    /// <summary>Takes the nameplate of a view object away; a view without one changes nothing.</summary>
    public void DestroyTopLogo(int rootViewId)
    {
        if (!m_TopLogos.Remove(rootViewId, out var root))
            return;
        if (EngineObject.IsAlive(root))
            EngineObject.Destroy(root.SceneObject);
    }

    /// <summary>The nameplate over a view object, or null.</summary>
    [ScriptHidden]
    public TopLogoRoot? GetTopLogo(int rootViewId) =>
        m_TopLogos.TryGetValue(rootViewId, out var root) && EngineObject.IsAlive(root)
            ? root
            : null;

    /// <summary>
    /// Whether the nameplate over a view object is on screen: shown by its rules and the HUD layer, within the
    /// main camera's picture, and not behind a building by the nameplates' own sight check of this frame. A HUD
    /// element that stands for that character (its bar at the screen's top) shows by it, at no sight line of its own.
    /// </summary>
    public bool IsTopLogoInSight(int rootViewId) =>
        GetTopLogo(rootViewId) is { } root
        && root.IsTopLogoRealVisible()
        && !root.m_OutOfSight
        && OnMainCameraScreen(root.m_TargetPosition);

    void ResetTopLogos()
    {
        foreach (var root in m_TopLogos.Values)
            if (EngineObject.IsAlive(root))
                EngineObject.Destroy(root.SceneObject);
        m_TopLogos.Clear();
    }

    static void NameplateError(string what, string why) =>
        VxLog.Error("DEFAULT", "HUDManager.CreateTopLogo: " + what + ": " + why, false);
}
