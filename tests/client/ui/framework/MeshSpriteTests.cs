/*
 * Checks the mesh-based sprite and texture widgets by building live scene objects and reading back
 * their vertices, texture coordinates, materials and logged errors. The constructor writes a small
 * content directory and starts the asset loader on it; NewSprite and NewTexture then build a
 * widget whose fields are set before it becomes active. Later changes go through SetSprite or
 * SetTexture, either by name or by assigning the picture field first and calling the method to
 * apply it. The loader and the atlas module are singletons, so TearDown empties them between
 * tests. The binding tests at the end drive the same widgets through panel data sources instead of
 * direct calls.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.UI.Runtime.Atlas;
using VxGame.UI.Runtime.Bindings;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;

namespace VxGame.UI.Tests;

/// <summary>Mesh sprites and mesh textures: their geometry, fills, shared materials and what they give back.</summary>
public sealed class MeshSpriteTests : UITest
{
    /// <summary>
    /// Registers the asset types, writes the material files, icon atlas and pictures, and only then
    /// mounts the directory and starts the loader, so that Init and the first widget find complete
    /// content.
    /// </summary>
    public MeshSpriteTests()
    {
        VxEngine.Rendering.TextureAssets.Register();
        UIMaterialAssets.Register();
        // The file system is static, so whatever an earlier test mounted is dropped before this
        // test's directory goes in.
        VxFileSystem.Cleanup();
        WriteContent("gui/material/hud/hudmeshsprite.mat", """{ "shader": "hud-meshsprite" }""");
        foreach (
            var mask in new[]
            {
                "gui/material/hud/hudcirclemask.mat",
                "gui/material/meshspritemask.mat",
            }
        )
            WriteContent(mask, """{ "shader": "hud-meshsprite", "keywords": ["MASK"] }""");
        WriteIconAtlas("sword", "shield");
        // Both pictures are called icon.png, and only folder and size tell them apart, so a test
        // can read from a width of 64 or 32 which one was loaded. The pixel buffer holds four
        // bytes per pixel.
        foreach (var (folder, size) in new[] { ("a", 64), ("b", 32) })
            WriteContent(
                $"GUI/{folder}/icon.png",
                PngCodec.Encode(size, size, new byte[size * size * 4])
            );
        VxFileSystem.SetVxfsDirectory(Content);
        // The loader outlives each test, so a sprite map left by an earlier one is cleared before
        // Init runs.
        UIAssetLoader.Instance.SpriteToAtlasMap = null;
        UIAssetLoader.Instance.Init();
    }

    /// <summary>
    /// Undoes what the constructor and the test left in the singletons. Clean may run a second time
    /// here, since one test already calls it itself, so it has to tolerate being repeated.
    /// </summary>
    protected override void TearDown()
    {
        UIAssetLoader.Instance.Clean();
        UIAssetLoader.Instance.SpriteToAtlasMap = null;
        AtlasModule.Instance.m_Atlas.Clear();
    }

    /// <summary>
    /// One 100 x 100 texture for all plain pictures: a pixel position divided by 100 is its texture
    /// coordinate, and widgets that should share a material get the very same texture object.
    /// </summary>
    static readonly Texture2D s_Sheet = new(100, 100, "sheet");

    /// <summary>
    /// Cuts a picture from the sheet with its pivot in the middle, so a picture of w x h gives a
    /// quad from -w/2 to w/2 and from -h/2 to h/2. The border is in the order left, bottom, right,
    /// top.
    /// </summary>
    static Sprite Picture(Rect rect, Vector4 border = default, Texture2D? texture = null) =>
        new(texture ?? s_Sheet, rect, new Vector2(0.5f, 0.5f), border, 100f, "picture");

    /// <summary>
    /// Builds a mesh sprite on an inactive object, so that the sprite and the changes in setUp are
    /// in place when activation builds the mesh. Activating earlier would build it from default
    /// fields. The renderer is added first because the widget shows its material through it.
    /// </summary>
    static MeshSprite NewSprite(Sprite? sprite, Action<MeshSprite>? setUp = null)
    {
        var so = new SceneObject("Bar");
        so.SetActive(false);
        so.AddComponent<MeshRenderer>();
        var mesh = so.AddComponent<MeshSprite>();
        mesh.m_Sprite = sprite;
        setUp?.Invoke(mesh);
        so.SetActive(true);
        return mesh;
    }

    /// <summary>
    /// The quad is 100 x 40 around the origin. A horizontal fill of 0.3 moves the right edge to -50
    /// + 0.3 * 100 = -20, and a vertical fill of 0.25 moves the top to -20 + 0.25 * 40 = -10. A
    /// circle fill leaves the unmasked quad whole. A fill of 1.5 is not clamped: the right edge
    /// goes to -50 + 150 = 100.
    /// </summary>
    [Theory]
    [InlineData(FillDirection.Horizontal, 0.3f, -20f, 20f)]
    [InlineData(FillDirection.Vertical, 0.25f, 50f, -10f)]
    [InlineData(FillDirection.Circle, 0.1f, 50f, 20f)]
    [InlineData(FillDirection.Horizontal, 1.5f, 100f, 20f)]
    public void A_plain_sprite_keeps_the_filled_part_of_its_quad(
        FillDirection direction,
        float fill,
        float right,
        float top
    )
    {
        var sprite = NewSprite(
            Picture(new Rect(0, 0, 100, 40)),
            m =>
            {
                m.m_FillDirection = direction;
                m.m_FillAmount = fill;
            }
        );

        // The corners run bottom left, top left, top right, bottom right; mesh textures use
        // another order.
        var p = sprite.MeshData!.Positions;
        Near(new Vector3(-50, -20, 0), p[0]);
        Near(new Vector3(-50, top, 0), p[1]);
        Near(new Vector3(right, top, 0), p[2]);
        Near(new Vector3(right, -20, 0), p[3]);
        Assert.Equal(4, sprite.MeshData.Mesh.VertexCount);
    }

    /// <summary>
    /// Compares by distance, since the edges come from float products such as 0.3 * 100 and need
    /// not be exact.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, was {actual}");

    /// <summary>
    /// The picture is 100 x 40 on a 100 x 100 sheet, so its full texture range is 1 by 0.4. A fill
    /// of 0.3 ends it at 0.3 across, which keeps the picture unstretched on the shortened quad.
    /// </summary>
    [Fact]
    public void A_horizontal_fill_cuts_the_texture_where_it_cuts_the_quad()
    {
        var sprite = NewSprite(Picture(new Rect(0, 0, 100, 40)), m => m.m_FillAmount = 0.3f);

        var uv = sprite.MeshData!.Uv0;
        Assert.Equal(new Vector2(0.3f, 0.4f), uv[2]);
        Assert.Equal(new Vector2(0.3f, 0f), uv[3]);
    }

    [Fact]
    public void Each_slice_border_keeps_its_own_side_in_position_and_texture()
    {
        // Left 10, bottom 4, right 6, top 8 of a 30 x 30 sprite rectangle at (0, 0) of a 100 x 100 sheet.
        var sprite = NewSprite(
            Picture(new Rect(0, 0, 30, 30), new Vector4(10, 4, 6, 8)),
            m =>
            {
                // Native sizing is switched off so that m_Size counts; the sprite is stretched
                // from 30 x 30 to 100 x 40 while its borders keep their pixel widths.
                m.m_AuoNativeSize = false;
                m.m_Size = new Vector2(100, 40);
            }
        );

        // Four columns by four rows give 16 vertices. The borders differ on all four sides, so a
        // swapped pair would show up in the positions or the texture coordinates.
        var mesh = sprite.MeshData!;
        Assert.Equal(16, mesh.Mesh.VertexCount);
        // Vertex 13 lies at the right border's column and the bottom border's row.
        Assert.Equal(new Vector3(94 - 50, 4 - 20, 0), mesh.Positions[13]);
        // The sprite covers 30 of the sheet's 100 pixels, hence the factor 0.3; the bottom border
        // of 4 pixels ends at 0.3 * 4 / 30 = 0.04.
        Assert.Equal(0.3f * (4f / 30f), mesh.Uv0[13].Y, 5);
        // Vertex 3 lies at the left border's column and below the top border.
        Assert.Equal(new Vector3(10 - 50, 32 - 20, 0), mesh.Positions[3]);
        Assert.Equal(0.3f * (1 - 8f / 30f), mesh.Uv0[3].Y, 5);
        Assert.Equal(0.3f * (10f / 30f), mesh.Uv0[3].X, 5);
    }

    /// <summary>
    /// At 20 x 20 the two 10 pixel borders use up the whole width and height, so no middle is left
    /// to stretch. Vertices 8 and 10 then share one texture point, and vertex 6 reaches the
    /// picture's far corner at 30 / 100 = 0.3 both ways.
    /// </summary>
    [Fact]
    public void A_sprite_shown_no_larger_than_itself_spans_its_texture_edge_to_edge()
    {
        var sprite = NewSprite(
            Picture(new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10)),
            m =>
            {
                m.m_AuoNativeSize = false;
                m.m_Size = new Vector2(20, 20);
            }
        );

        var uv = sprite.MeshData!.Uv0;
        Assert.Equal(uv[8], uv[10]);
        Assert.Equal(new Vector2(0.3f, 0.3f), uv[6]);
    }

    /// <summary>
    /// A sliced sprite needs 16 vertices and a plain one 4, so the mesh cannot be kept. The old one
    /// has to be destroyed by the widget, as nothing else holds it and it would otherwise stay
    /// alive after each switch.
    /// </summary>
    [Fact]
    public void Switching_from_a_sliced_to_a_plain_sprite_makes_a_new_mesh_of_four_vertices()
    {
        var sliced = Picture(new Rect(0, 0, 30, 30), new Vector4(10, 10, 10, 10));
        var sprite = NewSprite(sliced);
        var first = sprite.MeshData!.Mesh;

        // The picture goes into the field first, and the SetSprite call then rebuilds the mesh
        // from it.
        sprite.m_Sprite = Picture(new Rect(0, 0, 30, 30));
        sprite.SetSprite("");

        Assert.False(EngineObject.IsAlive(first));
        Assert.Equal(4, sprite.MeshData.Mesh.VertexCount);
    }

    /// <summary>
    /// With the mask on, the shader does the cutting: the quad stays whole and each vertex carries
    /// the fill instead. The second value is the _Mode expected for the direction, 0 for a circle
    /// and 1 for horizontal.
    /// </summary>
    [Theory]
    [InlineData(FillDirection.Circle, 0f)]
    [InlineData(FillDirection.Horizontal, 1f)]
    public void A_masked_fill_keeps_the_whole_quad_and_sends_the_fill_as_it_is(
        FillDirection direction,
        float mode
    )
    {
        var sprite = NewSprite(
            Picture(new Rect(0, 0, 100, 40)),
            m =>
            {
                m.m_EnableMask = true;
                m.m_FillDirection = direction;
                m.m_FillAmount = 0.4f;
                m.m_BaseColor = new Color(0.5f, 0.5f, 0.5f, 0.6f);
            }
        );

        var mesh = sprite.MeshData!;
        Assert.Equal(new Vector3(50, 20, 0), mesh.Positions[2]);
        // Uv2 holds the fill amount in X and the base colour's alpha in Y, here 0.4 and 0.6, the
        // same on all four vertices so that interpolation leaves them unchanged.
        Assert.All(mesh.Uv2.AsSpan(0, 4).ToArray(), v => Assert.Equal(new Vector2(0.4f, 0.6f), v));
        // The base colour's red, green and blue travel in the normals, converted to linear first.
        Assert.Equal(Color.ToLinear(0.5f), mesh.Normals[0].X, 5);
        Assert.Equal(
            mode,
            sprite.m_Renderer!.PropertyBlock!.GetVector(Shader.PropertyToID("_Mode")).X
        );
        // Fill direction and mask are part of the material's name, so each combination has its own
        // material.
        Assert.EndsWith("_" + direction + "_Mask", sprite.m_Renderer.Material!.Name);
    }

    /// <summary>
    /// Materials are shared by texture object, not by texture name: the third sprite's texture is
    /// also called "sheet" but is a separate object, and sharing by name would show it the wrong
    /// picture.
    /// </summary>
    [Fact]
    public void Sprites_of_one_texture_share_a_material_and_textures_of_one_name_do_not()
    {
        var a = NewSprite(Picture(new Rect(0, 0, 10, 10)));
        var b = NewSprite(Picture(new Rect(10, 0, 10, 10)));
        var other = NewSprite(
            Picture(new Rect(0, 0, 10, 10), texture: new Texture2D(100, 100, "sheet"))
        );

        Assert.Same(a.m_Renderer!.Material, b.m_Renderer!.Material);
        Assert.NotSame(a.m_Renderer.Material, other.m_Renderer!.Material);
        Assert.Same(s_Sheet, a.m_Renderer.Material!.MainTexture);
    }

    /// <summary>
    /// The depth test setting belongs to the widget and must survive a new picture. Since materials
    /// are shared, the widget moves to a separate one with the suffix _ZTestOff; changing the
    /// shared one would affect every sprite on the sheet.
    /// </summary>
    [Fact]
    public void Switching_the_depth_test_off_picks_its_own_material_which_a_later_sprite_keeps()
    {
        var sprite = NewSprite(Picture(new Rect(0, 0, 10, 10)));

        sprite.SetZTestState(false);
        sprite.m_Sprite = Picture(new Rect(20, 0, 10, 10));
        sprite.SetSprite("");

        var material = sprite.m_Renderer!.Material!;
        Assert.Equal("sheet_ZTestOff", material.Name);
        Assert.Equal(8f, material.GetFloat(MeshSprite.ZTestName));
    }

    /// <summary>
    /// Each sprite taken by name holds one reference on its atlas. The widget goes from sword to
    /// shield and back before it is destroyed, so a single reference not given back on the way
    /// would keep the "icons" entry in the module.
    /// </summary>
    [Fact]
    public void A_sprite_replaced_by_name_goes_back_to_its_atlas()
    {
        var sprite = NewSprite(null);
        sprite.SetSprite("sword");
        Assert.Equal(1, AtlasModule.Instance.m_Atlas["icons"].RefrenceCount);

        sprite.SetSprite("shield");
        sprite.SetSprite("sword");
        EngineObject.DestroyNow(sprite.SceneObject);

        Assert.False(AtlasModule.Instance.m_Atlas.ContainsKey("icons"));
    }

    /// <summary>
    /// A failed load leaves the old picture standing: the quad's top right corner is still at (50,
    /// 20), and the name that failed is in the log.
    /// </summary>
    [Fact]
    public void A_sprite_name_that_does_not_load_keeps_the_mesh_and_says_so()
    {
        var sprite = NewSprite(Picture(new Rect(0, 0, 100, 40)));
        sprite.SetSprite("nowhere");

        Assert.Contains("load sprite error nowhere", Errors);
        Assert.Equal(new Vector3(50, 20, 0), sprite.MeshData!.Positions[2]);
    }

    /// <summary>
    /// The first two files carry an escape for half a surrogate pair, which passes as JSON syntax
    /// but cannot become a string; the third gives a single string where a list of keywords is
    /// expected. All must surface as a ContentFormatException naming the file, not as the JSON
    /// reader's own exception.
    /// </summary>
    [Theory]
    [InlineData("""{ "shader": "hud-meshsprite", "keywords": ["\uD800"] }""")]
    [InlineData("""{ "shader": "\uDC00" }""")]
    [InlineData("""{ "shader": "hud-meshsprite", "keywords": "MASK" }""")]
    public void A_broken_material_file_is_refused_with_its_name(string text)
    {
        var e = Assert.Throws<ContentFormatException>(() =>
            UIMaterialAssets.Read(
                "gui/material/broken.mat",
                System.Text.Encoding.UTF8.GetBytes(text)
            )
        );
        Assert.Contains("broken.mat", e.Message);
    }

    /// <summary>
    /// The mesh texture's counterpart of NewSprite, with the same order of steps: fields are set
    /// while the object is inactive, then it is activated. The picture itself is given afterwards
    /// through SetTexture.
    /// </summary>
    static MeshTexture NewTexture(Action<MeshTexture>? setUp = null)
    {
        var so = new SceneObject("Icon");
        so.SetActive(false);
        so.AddComponent<MeshRenderer>();
        var mesh = so.AddComponent<MeshTexture>();
        setUp?.Invoke(mesh);
        so.SetActive(true);
        return mesh;
    }

    /// <summary>
    /// Native size works per axis as a minimum: each side becomes the larger of m_Size and the 64
    /// pixel texture. So 1 x 1 grows to 64 x 64, while 100 x 10 keeps its width and only grows in
    /// height, to 100 x 64.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 64f, 64f)]
    [InlineData(100f, 10f, 100f, 64f)]
    public void A_native_sized_mesh_texture_grows_to_its_texture(
        float w,
        float h,
        float width,
        float height
    )
    {
        var icon = NewTexture(m =>
        {
            m.m_Size = new Vector2(w, h);
            m.m_AutoSetNativeSize = true;
        });
        icon.SetTexture("a/icon.png");

        Assert.Equal(new Vector2(width, height), icon.textureData!.Size);
    }

    /// <summary>
    /// The quad of 10 x 4 is cut at -5 + 0.5 * 10 = 0, and the texture at 0.5, so the visible half
    /// is not squeezed. The corners here run bottom left, top left, bottom right, top right.
    /// </summary>
    [Fact]
    public void A_half_filled_mesh_texture_cuts_quad_and_texture_at_the_middle()
    {
        var icon = NewTexture(m =>
        {
            m.m_Size = new Vector2(10, 4);
            m.m_FillAmount = 0.5f;
        });
        icon.SetTexture("a/icon.png");

        var mesh = icon.MeshData!;
        Assert.Equal(
            [new(-5, -2, 0), new(-5, 2, 0), new(0, -2, 0), new(0, 2, 0)],
            mesh.Positions.AsSpan(0, 4).ToArray()
        );
        Assert.Equal(
            [new(0, 0), new(0, 1), new(0.5f, 0), new(0.5f, 1)],
            mesh.Uv0.AsSpan(0, 4).ToArray()
        );
    }

    /// <summary>
    /// Goes through the template decoder and Instantiate rather than SetTexture, so it covers a
    /// texture named in a file. The bad child must not stop the good one, and its error has to name
    /// both the texture and the scene object, so that an author can find it.
    /// </summary>
    [Fact]
    public void A_template_s_mesh_texture_shows_the_texture_it_names_and_reports_one_that_does_not_load()
    {
        UITemplates.Register();
        const string Json = """
            { "name": "board", "children": [
              { "name": "Shown", "components": [ { "type": "MeshTexture", "texture": "a/icon.png", "size": [10, 10] } ] },
              { "name": "Missing", "components": [ { "type": "MeshTexture", "texture": "nowhere/icon.png" } ] } ] }
            """;
        var template = (Template)
            TemplateAssets.Decode(
                "effects/board.template",
                System.Text.Encoding.UTF8.GetBytes(Json)
            )[0];
        var root = EngineObject.Instantiate(template);

        var shown = root.Transform.Find("Shown")!.SceneObject.GetComponent<MeshTexture>()!;
        Assert.Equal(64, shown.m_Renderer!.Material!.MainTexture!.Width);
        // Corner 3 is the top right one, half of the 10 x 10 size given in the template.
        Assert.Equal(new Vector3(5, 5, 0), shown.MeshData!.Positions[3]);
        Assert.Contains(Errors, e => e.Contains("nowhere/icon.png") && e.Contains("Missing"));
    }

    [Fact]
    public void Icons_of_one_file_name_in_two_folders_keep_their_own_materials_and_go_back_when_replaced()
    {
        var a = NewTexture();
        var b = NewTexture();
        a.SetTexture("a/icon.png");
        b.SetTexture("b/icon.png");

        Assert.NotSame(a.m_Renderer!.Material, b.m_Renderer!.Material);
        Assert.Equal(32, b.m_Renderer.Material!.MainTexture!.Width);
        // The loader counts uses, not distinct files. Moving a to b's picture gives one use back
        // and takes another, so the count stays; destroying both widgets then returns two uses,
        // although both showed the same file.
        int held = UIAssetLoader.Instance.AssetsInUse;
        a.SetTexture("b/icon.png");
        Assert.Equal(held, UIAssetLoader.Instance.AssetsInUse);
        EngineObject.DestroyNow(a.SceneObject);
        EngineObject.DestroyNow(b.SceneObject);
        Assert.Equal(held - 2, UIAssetLoader.Instance.AssetsInUse);
    }

    [Fact]
    public void An_icon_going_back_to_pictures_it_showed_before_makes_no_garbage()
    {
        // Another icon holds both pictures, so that the one that changes finds them loaded, as a sign cycling
        // through its offers finds the textures its earlier offers loaded.
        var holder = NewTexture();
        holder.SetTexture("a/icon.png");
        var other = NewTexture();
        other.SetTexture("b/icon.png");
        var icon = NewTexture();
        void Cycle()
        {
            icon.SetTexture("a/icon.png");
            icon.SetTexture("b/icon.png");
        }
        // One round before measuring lets first-time work, such as creating the materials and
        // compiling the methods, happen outside the count.
        Cycle();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            Cycle();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The icon ends each round on b/icon.png, so it must share the material of the widget that
        // holds that picture.
        Assert.Same(other.m_Renderer!.Material, icon.m_Renderer!.Material);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void An_icon_whose_picture_a_script_changes_again_and_again_reuses_its_material()
    {
        // Each picture is a texture of its own that goes once the next replaces it, as the loader lets a picture
        // go when its last user changes to another; the textures are made first, so that only the change counts.
        var pictures = new Texture2D[48];
        for (int i = 0; i < pictures.Length; i++)
            pictures[i] = new Texture2D(8, 8, "picture" + (i % 2));
        var icon = NewTexture();
        long allocated = 0;
        void Show(int i)
        {
            icon.m_Texture = pictures[i];
            // Only the SetTexture call is measured; destroying the previous picture may allocate
            // without failing the test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            icon.SetTexture(null);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // The previous picture may go only after the next one is applied, as the icon shows it
            // until then.
            if (i > 0)
                EngineObject.DestroyNow(pictures[i - 1]);
        }
        icon.m_Texture = pictures[0];
        icon.SetTexture(null);
        // The first eight changes warm up caches; their bytes are discarded and the remaining
        // forty must allocate nothing.
        for (int i = 0; i < 8; i++)
            Show(i);

        allocated = 0;
        for (int i = 8; i < pictures.Length; i++)
            Show(i);

        Assert.Equal(0, allocated);
        var material = icon.m_Renderer!.Material!;
        // A reused material must have been pointed at the newest texture and renamed after it.
        // Index 47 is odd, so the last name is picture1.
        Assert.Same(pictures[^1], material.MainTexture);
        Assert.Same(pictures[^1], material.GetTexture("_MainTex"));
        Assert.Equal("picture1", material.Name);
    }

    /// <summary>
    /// Plays three games in a row, each shutting the loader down while an icon still uses its
    /// texture. The icon has to give texture and material back even after Clean, otherwise each
    /// round would leave one more behind.
    /// </summary>
    [Fact]
    public void An_icon_in_the_world_that_outlives_the_ui_still_gives_its_texture_and_material_back()
    {
        static int Materials()
        {
            var materials = new List<Material>();
            Material.Loaded.CopyTo(materials);
            return materials.Count;
        }
        int heldBefore = UIAssetLoader.Instance.AssetsInUse;
        var counts = new List<int>();
        for (int game = 0; game < 3; game++)
        {
            // The constructor has already started the loader for the first round.
            if (game > 0)
                UIAssetLoader.Instance.Init();
            var icon = NewTexture();
            icon.SetTexture("a/icon.png");
            var texture = icon.textureData!.Texture;
            Assert.True(EngineObject.IsAlive(texture));

            // A reboot shuts the UI down before the view objects, whose widgets show such icons, are destroyed.
            UIAssetLoader.Instance.Clean();
            EngineObject.DestroyNow(icon.SceneObject);
            // The texture and material are checked only after a frame has run, which gives
            // deferred destruction its chance to finish.
            Engine.Frame(1.0 / 30);

            Assert.False(EngineObject.IsAlive(texture));
            Assert.Equal(heldBefore, UIAssetLoader.Instance.AssetsInUse);
            counts.Add(Materials());
        }
        // The rounds are compared with the first one rather than with zero, because materials that
        // are loaded once and kept are no leak; only growth is.
        Assert.Equal([counts[0], counts[0], counts[0]], counts);
    }
}

/// <summary>The bound mesh sprite and mesh texture take their own kinds on both binding routes, and later values too.</summary>
public sealed class MeshBindingTests : UITest
{
    /// <summary>
    /// Builds a panel with one element of type T and the given bound properties; nodeMode picks the
    /// binding route. The callback adds the renderer the widget needs and stores the bind info,
    /// which takes a switch because each widget declares the field itself.
    /// </summary>
    static DisplayPanel<T> Panel<T>(
        bool nodeMode,
        params (string, DynamicPropertyType)[] properties
    )
        where T : Behaviour, IBindInfoHolder, new() =>
        new(
            nodeMode,
            (element, info) =>
            {
                element.SceneObject.AddComponent<MeshRenderer>();
                switch (element)
                {
                    case UIMeshSprite s:
                        s.m_BindInfo = info;
                        break;
                    case UIMeshTexture t:
                        t.m_BindInfo = info;
                        break;
                }
            },
            properties
        );

    /// <summary>
    /// Values set before Bind must be taken over by it, and a value set afterwards must arrive
    /// without another Bind: the fill goes from 0.25 to 0.75. The float bound to a colour leaves
    /// that colour white and logs no error.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_sprite_takes_its_fill_colour_and_depth_test_and_follows_later_values(
        bool nodeMode
    )
    {
        var panel = Panel<UIMeshSprite>(
            nodeMode,
            ("fill", DynamicPropertyType.FillAmount),
            ("tint", DynamicPropertyType.Color),
            ("depth", DynamicPropertyType.ZTest),
            ("wrong", DynamicPropertyType.FillAmount3DColor)
        );
        var fill = panel.Source.AddFloat(DisplayPanel<UIMeshSprite>.Key("fill"));
        fill.Value = 0.25f;
        panel.Source.AddString(DisplayPanel<UIMeshSprite>.Key("tint")).Value = "#FF0000";
        panel.Source.AddBoolean(DisplayPanel<UIMeshSprite>.Key("depth")).Value = true;
        // A kind whose property is of another type is left to the generic handling.
        panel.Source.AddFloat(DisplayPanel<UIMeshSprite>.Key("wrong")).Value = 3f;
        panel.Bind();

        var sprite = panel.Element;
        Assert.Equal(0.25f, sprite.m_FillAmount);
        Assert.Equal((1f, 0f, 0f), (sprite.m_Color.R, sprite.m_Color.G, sprite.m_Color.B));
        Assert.Equal(Color.White, sprite.m_fillAmount3DColor);
        fill.Value = 0.75f;
        Assert.Equal(0.75f, sprite.m_FillAmount);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The tint is given as a hex string and parsed on the way: "#00FF00" arrives as (0, 1, 0). The
    /// second value shows that the widget stays subscribed after Bind.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mesh_texture_takes_its_colour_and_follows_later_values(bool nodeMode)
    {
        var panel = Panel<UIMeshTexture>(nodeMode, ("tint", DynamicPropertyType.Color));
        var tint = panel.Source.AddString(DisplayPanel<UIMeshTexture>.Key("tint"));
        tint.Value = "#00FF00";
        panel.Bind();

        Assert.Equal(
            (0f, 1f, 0f),
            (panel.Element.m_Color.R, panel.Element.m_Color.G, panel.Element.m_Color.B)
        );
        tint.Value = "#0000FF";
        Assert.Equal(
            (0f, 0f, 1f),
            (panel.Element.m_Color.R, panel.Element.m_Color.G, panel.Element.m_Color.B)
        );
    }
}
