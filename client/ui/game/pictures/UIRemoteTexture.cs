/*
 * Binding feeds a URL and a default index into a picture, either once through Bind or on each
 * change through the callbacks BindAction registers. A URL goes to UIRemoteTextureManager, which
 * answers later through a success or failure callback, or at once for the player's own head shot.
 * Both answers end in Show, which swaps the texture and tells the manager about the old one. Awake
 * and OnDestroy enter and remove the picture in the manager's list, which decides when an evicted
 * texture can be destroyed.
 */
using VxEngine;
using VxEngine.Rendering;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;

namespace GameMain.UI;

/// <summary>How a remote picture chooses its default: none of its own, or one of a group by index.</summary>
public enum DefaultTextureMode
{
    None = 0,
    TextureGroup = 1,
}

/// <summary>
/// A bound picture that shows the image at a URL the view model gives, or its default picture when there is
/// none. Only the answer to its latest request is shown: an older URL's late answer, picture or failure, is dropped.
/// </summary>
public class UIRemoteTexture : UITexture, IDataCustomPropertyType
{
    internal DefaultTextureMode m_DefaultTextureMode;
    internal List<Texture2D> Textures = [];
    internal Texture2D? m_DefaultTexture;
    internal string remoteUrltemp = "";

    /// <summary>
    /// Created on first use and then reused, so repeated binds and loads allocate no new delegates.
    /// </summary>
    Action<Texture2D?>? m_OnTextureLoad;
    Action<string?>? m_OnUrl;
    Action<int>? m_OnIndex;

    public DefaultTextureMode DefaultMode => m_DefaultTextureMode;

    protected override void OnCopied()
    {
        base.OnCopied();
        // The copy gets its own list, and its delegates are cleared because they would still point
        // at the source picture and deliver answers there.
        Textures = [.. Textures];
        m_OnTextureLoad = null;
        m_OnUrl = null;
        m_OnIndex = null;
    }

    protected override void Awake()
    {
        base.Awake();
        UIRemoteTextureManager.Shows(this);
    }

    public override void Bind(object? obj)
    {
        base.Bind(obj);
        if (
            obj is PropertyObject property
            && m_BindInfo != null
            && m_BindInfo.TryGetProperty(property.Key, out int type)
        )
            Apply(type, property);
    }

    protected override void BindAction(int propertyType, PropertyObject propertyObject)
    {
        base.BindAction(propertyType, propertyObject);
        switch ((UICustomPropertyType)propertyType)
        {
            case UICustomPropertyType.TextureUrl when propertyObject is PropertyString s:
                s.RegisterAction(this, m_OnUrl ??= LoadTextureBytes);
                LoadTextureBytes(s.Value);
                break;
            case UICustomPropertyType.TextureIndex when propertyObject is PropertyInt i:
                i.RegisterAction(this, m_OnIndex ??= OnDefaultTextureIndexChange);
                OnDefaultTextureIndexChange(i.Value);
                break;
        }
    }

    void Apply(int type, PropertyObject property)
    {
        switch ((UICustomPropertyType)type)
        {
            case UICustomPropertyType.TextureUrl when property is PropertyString s:
                LoadTextureBytes(s.Value);
                break;
            case UICustomPropertyType.TextureIndex when property is PropertyInt i:
                OnDefaultTextureIndexChange(i.Value);
                break;
        }
    }

    public void LoadTextureBytes(string? url)
    {
        // Set before the request, because the player's head shot is answered inside the call and
        // OnTextureLoad compares against this field.
        remoteUrltemp = url ?? "";
        string asked = remoteUrltemp;
        UIRemoteTextureManager.LoadRemoteTexture(
            url,
            m_OnTextureLoad ??= OnTextureLoad,
            () =>
            {
                // A failure of a URL the picture no longer wants must not cover the newer picture.
                if (asked == remoteUrltemp)
                    ShowDefaultTexture();
            }
        );
    }

    public void OnTextureLoad(Texture2D? fetched)
    {
        if (!EngineObject.IsAlive(SceneObject))
            return;
        // The manager names each texture after its URL, so the name tells which request is
        // answered. Null has no name to compare and empties the picture, as the null head shot key
        // asks.
        if (fetched != null && fetched.Name != remoteUrltemp)
            return;
        Show(fetched);
    }

    public void ShowDefaultTexture() => Show(m_DefaultTexture);

    void Show(Texture2D? texture)
    {
        var old = Texture;
        // Assigned before LetGo, which scans the pictures for the old texture and would otherwise
        // find it still shown here.
        Texture = texture;
        if (!ReferenceEquals(old, texture))
            UIRemoteTextureManager.LetGo(old);
    }

    public void OnDefaultTextureIndexChange(int index)
    {
        // Changes only the stored default; it appears at the next ShowDefaultTexture.
        if (m_DefaultTextureMode == DefaultTextureMode.TextureGroup)
            m_DefaultTexture = DefaultOf(index);
    }

    public void SetDefaultTexture(int index)
    {
        m_DefaultTexture = DefaultOf(index);
        ShowDefaultTexture();
    }

    /// <summary>
    /// With three textures, index 2 gives the last, while 3 or -1 gives the texture shown now.
    /// </summary>
    Texture2D? DefaultOf(int index) =>
        index >= 0 && index < Textures.Count ? Textures[index] : Texture;

    public (int id, string name)[]? GetCustomPropertyTypes() =>
        UICustomPropertyTypeUtils.SplitUICustomPropertyTypes([
            UICustomPropertyType.TextureUrl,
            UICustomPropertyType.TextureIndex,
        ]);

    protected override void OnDestroy()
    {
        var shown = Texture;
        // Forget comes before LetGo so that this picture no longer counts as showing the texture.
        UIRemoteTextureManager.Forget(this);
        base.OnDestroy();
        UIRemoteTextureManager.LetGo(shown);
    }
}
