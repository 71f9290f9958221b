/*
 * Lets scripts drive a view's dynamic effect widget, mesh sprites and world texts by view id. A
 * Register method searches the view's object and stores the parts it finds; the setters then fetch
 * a part through Widget, MeshSpriteOf or TextOf, and do nothing when the view, the name or a
 * living component is missing. Registration therefore comes before the first setter takes effect,
 * and the matching UnRegister method before the same id is registered again.
 */
using Game.DynamicEffect;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Rendering;
using VxEngine.Worlds;
using VxGame.UI.Runtime.Components;

namespace Game.ComponentManagement;

// The small world-space displays that scripts fill in: a view's dynamic effect widget, and its mesh sprites and
// world texts by the name of their scene object. The name maps are taken once, at registration: parts added later
// or hidden then are not seen. A second registration of one view id is the map's duplicate-key error.
public sealed partial class GameComponentManager
{
    readonly Dictionary<int, DynamicEffectBase> m_DynamicEffects = [];
    readonly Dictionary<int, Dictionary<string, MeshSprite>> m_MeshSprites = [];
    readonly Dictionary<int, Dictionary<string, TextMesh>> m_WorldTexts = [];
    readonly List<MeshSprite> m_MeshSpriteSearch = [];
    readonly List<TextMesh> m_WorldTextSearch = [];

    // ---- Dynamic effect widgets ----

    public void RegisterDynamicEffect(int viewId)
    {
        // A view without such a widget gets no entry, so its setters do nothing and a later
        // registration of the same id can still succeed.
        if (Usable(viewId)?.GetComponentInChildren<DynamicEffectBase>() is { } widget)
            m_DynamicEffects.Add(viewId, widget);
    }

    /// <summary>
    /// Removing an id that was never registered does nothing, so scripts may call this without
    /// checking.
    /// </summary>
    public void UnRegisterDynamicEffect(int viewId) => m_DynamicEffects.Remove(viewId);

    /// <summary>
    /// A destroyed widget stays in the map until it is unregistered, so its life is tested at each
    /// lookup.
    /// </summary>
    DynamicEffectBase? Widget(int viewId) =>
        m_DynamicEffects.TryGetValue(viewId, out var w) && EngineObject.IsAlive(w) ? w : null;

    public void DynamicEffectSetIcon(int viewId, string spriteName) =>
        Widget(viewId)?.SetIcon(spriteName);

    public void DynamicEffectSetProgressEnable(int viewId, int isEnable) =>
        Widget(viewId)?.SetProgressEnable(isEnable);

    public void DynamicEffectSetProgressValue(int viewId, float value)
    {
        if (Finite(nameof(DynamicEffectSetProgressValue), value))
            Widget(viewId)?.SetProgressValue(value);
    }

    public void DynamicEffectSetProgressText(int viewId, string value) =>
        Widget(viewId)?.SetProgressText(value);

    public void DynamicEffectSetEnableText(int viewId, string text) =>
        Widget(viewId)?.SetEnableText(text);

    public void DynamicEffectSetEnableState(int viewId, int status, string anim) =>
        Widget(viewId)?.SetEnableState(viewId, status, anim);

    public void DynamicEffectSetEnableProgressType(int viewId, int state) =>
        Widget(viewId)?.SetEnableProgressType(state);

    public void DynamicEffectSetDisableText(int viewId, int status, string text) =>
        Widget(viewId)?.SetDisableText(status, text);

    public void DynamicEffectSetWarning(int viewId, int isWarning) =>
        Widget(viewId)?.SetWarning(isWarning);

    // ---- Mesh sprites ----

    public void RegisterMeshSprite(int viewId)
    {
        if (Usable(viewId) is not { } go)
            return;
        // Cleared before the search as well as after it: a duplicate view id makes Add throw,
        // which skips the clear at the end and leaves the list filled.
        m_MeshSpriteSearch.Clear();
        go.GetComponentsInChildren(m_MeshSpriteSearch);
        if (m_MeshSpriteSearch.Count > 0)
            m_MeshSprites.Add(viewId, ByName(m_MeshSpriteSearch));
        m_MeshSpriteSearch.Clear();
    }

    public void UnRegisterMeshSprite(int viewId) => m_MeshSprites.Remove(viewId);

    /// <summary>
    /// The null test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    MeshSprite? MeshSpriteOf(int viewId, string name) =>
        name != null
        && m_MeshSprites.TryGetValue(viewId, out var map)
        && map.TryGetValue(name, out var sprite)
        && EngineObject.IsAlive(sprite)
            ? sprite
            : null;

    /// <summary>
    /// Any number but 0 switches the object on, so 2 and -1 do too. The whole scene object is
    /// switched, not the sprite alone; the map holds the component itself, so a hidden sprite can
    /// still be found and shown again.
    /// </summary>
    public void SetMeshSpriteEnable(int viewId, string name, int enable) =>
        MeshSpriteOf(viewId, name)?.SceneObject.SetActive(enable != 0);

    public void SetMeshSpriteFillAmount(int viewId, string name, float amount)
    {
        if (Finite(nameof(SetMeshSpriteFillAmount), amount))
            MeshSpriteOf(viewId, name)?.SetFillAmount(amount);
    }

    public void SetMeshSprite(int viewId, string name, string spriteName) =>
        MeshSpriteOf(viewId, name)?.SetSprite(spriteName);

    // ---- World texts ----

    public void RegisterText(int viewId)
    {
        if (Usable(viewId) is not { } go)
            return;
        m_WorldTextSearch.Clear();
        go.GetComponentsInChildren(m_WorldTextSearch);
        if (m_WorldTextSearch.Count > 0)
            m_WorldTexts.Add(viewId, ByName(m_WorldTextSearch));
        m_WorldTextSearch.Clear();
    }

    public void UnRegisterText(int viewId) => m_WorldTexts.Remove(viewId);

    TextMesh? TextOf(int viewId, string name) =>
        name != null
        && m_WorldTexts.TryGetValue(viewId, out var map)
        && map.TryGetValue(name, out var text)
        && EngineObject.IsAlive(text)
            ? text
            : null;

    public void SetTextEnable(int viewId, string name, int enable) =>
        TextOf(viewId, name)?.SceneObject.SetActive(enable != 0);

    public void SetText(int viewId, string name, string text)
    {
        if (TextOf(viewId, name) is { } t)
            t.Text = text;
    }

    // In search order, so that a later part of the same name replaces an earlier one.
    static Dictionary<string, T> ByName<T>(List<T> found)
        where T : Component
    {
        // Names match by exact characters, case included: "Icon" and "icon" are two entries. The
        // capacity is the largest size the map can reach, when no name repeats.
        var map = new Dictionary<string, T>(found.Count, StringComparer.Ordinal);
        foreach (var c in found)
            map[c.SceneObject.Name] = c;
        return map;
    }
}
