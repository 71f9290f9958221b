/*
 * Each test gets a fresh engine, resource system and scene from the constructor: a textured cube
 * on the left and a cube with its own shader on the right, both red. Tests write files with
 * Upload, pass the returned tool paths to HotfixResources, and then judge the drawn pixels, the
 * lines gathered in m_Logged or the notice on screen. QuilletUploadFileHandle is used through
 * static calls, so it is reset both before Init and in Cleanup to keep one test from reaching the
 * next.
 */
using System.Numerics;
using ViDizurevoz.Resource;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxEngine.Tests;
using VxGame.MendrakeEx;

namespace VxGame.Quillet.Core.Tests;

/// <summary>
/// Hot reload on the real renderer: files uploaded into the tool's temporary folder take the place of the live
/// shaders and textures, and the next frame shows it.
/// </summary>
public sealed class HotReloadTests : OffscreenTest
{
    const int Width = 160,
        Height = 120;
    /// <summary>
    /// A folder of its own for each test instance, so uploads and build marks never meet; Cleanup
    /// deletes it.
    /// </summary>
    readonly string m_Data = Directory.CreateTempSubdirectory("vx-hotreload-").FullName;
    readonly List<string> m_Logged = [];
    readonly Material m_Textured;
    readonly Material m_Tinted;

    public HotReloadTests()
        : base(Width, Height)
    {
        // The persistent path puts the tool's files under m_Data, and build-1 is the value the
        // marker test reads back.
        Engine.Initialize(
            new EngineOptions
            {
                PersistentDataPath = Path.Combine(m_Data, "persistent"),
                ConsoleEcho = false,
                DevelopmentBuild = true,
                BuildGuid = "build-1",
            }
        );
        EngineLog.MessageReceived += (_, message, _) => m_Logged.Add(message);
        ResourceSystem.Instance(new ResourceSystemConfig(), new ResourceSystemConfig());
        ResourceUtilities.Instance.RegisterProject();
        TextureAssets.Register();
        QuilletUploadFileHandle.Reset();
        QuilletUploadFileHandle.Init();

        var eye = new SceneObject("Camera");
        // From z = -4, looking at the origin, the cubes at x = -1.2 and 1.2 cover the pixels at
        // one quarter and three quarters of the width, which the picture test samples.
        eye.Transform.Position = new Vector3(0f, 0f, -4f);
        eye.Transform.LookAt(Vector3.Zero, new Vector3(0f, 1f, 0f));
        eye.AddComponent<Camera>().ClearColor = new Color(0f, 0f, 0f);
        // Full white ambient light shows the cubes in their own colours, though no light is added
        // here.
        RenderSettings.AmbientColor = new Color(1f, 1f, 1f);

        var planks = new Texture2D(4, 4, "planks");
        Fill(planks, new Color(1f, 0f, 0f));
        m_Textured = new Material(Shader.Lit, "crate") { MainTexture = planks };
        Cube(new Vector3(-1.2f, 0f, 0f), m_Textured);

        // Uses the lit sources under a name of its own, so that uploading tint.shader replaces
        // this shader and leaves the crate's Shader.Lit alone.
        var tint = Shader.FromSource("tint", LitSource(".vert"), LitSource(".frag"));
        m_Tinted = new Material(tint, "sign") { Color = new Color(1f, 0f, 0f) };
        Cube(new Vector3(1.2f, 0f, 0f), m_Tinted);
    }

    protected override void Cleanup()
    {
        QuilletUploadFileHandle.Reset();
        Directory.Delete(m_Data, recursive: true);
    }

    static string LitSource(string extension) =>
        File.ReadAllText(Path.Combine(Shader.Folder, "lit" + extension));

    static void Fill(Texture2D texture, Color color)
    {
        for (int y = 0; y < texture.Height; y++)
        for (int x = 0; x < texture.Width; x++)
            texture.SetPixel(x, y, color);
        texture.Apply();
    }

    static void Cube(Vector3 at, Material material)
    {
        var so = new SceneObject("Cube");
        so.Transform.Position = at;
        var renderer = so.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Material = material;
    }

    // Writes an upload where the tool's file handling puts it and gives the path the desktop tool names it by.
    string Upload(string vfsPath, byte[] bytes)
    {
        var full = Path.Combine(QuilletUploadFileHandle.QUILLET_TEMP_PATH, "vxfs", vfsPath);
        // The path may contain folders, as in textures/old.png, and WriteAllBytes does not create
        // them.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return "reload/temp/vxfs/" + vfsPath;
    }

    static byte[] Png(Color color)
    {
        // Four bytes for each of 16 pixels, 64 in all, in the order red, green, blue, alpha.
        // Components from 0 to 1 scale to 0 to 255, and alpha is fixed at 255 for an opaque image.
        var rgba = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++)
        {
            rgba[i * 4] = (byte)(color.R * 255);
            rgba[i * 4 + 1] = (byte)(color.G * 255);
            rgba[i * 4 + 2] = (byte)(color.B * 255);
            rgba[i * 4 + 3] = 255;
        }
        return PngCodec.Encode(4, 4, rgba);
    }

    /// <summary>
    /// The bounds are loose so that shading or rounding does not fail a pixel that is plainly red.
    /// </summary>
    static bool Reddish(Color c) => c.R > 0.5f && c.G < 0.25f && c.B < 0.25f;

    [Fact]
    public void An_uploaded_texture_and_shader_change_the_picture()
    {
        var before = Draw();
        Assert.True(Reddish(before.GetPixel(Width / 4, Height / 2)), "the textured crate is red");
        Assert.True(Reddish(before.GetPixel(3 * Width / 4, Height / 2)), "the tinted sign is red");

        // The part before __hotfix2__ matches the live texture planks, which is how the upload
        // finds what to replace. The material ends up with the texture under its full new name.
        var texture = Upload("textures/planks__hotfix2__.png", Png(new Color(0f, 0f, 1f)));
        // One file holds both stages, each introduced by its own marker line. The new fragment
        // stage writes constant green and ignores the material's colour, so a green sign proves
        // that the new program is drawing.
        var shader = Upload(
            "shaders/tint.shader",
            System.Text.Encoding.UTF8.GetBytes(
                "#vertex\n"
                    + LitSource(".vert")
                    + "#fragment\n#version 450 core\nout vec4 o_Color;\nvoid main() { o_Color = vec4(0.0, 1.0, 0.0, 1.0); }\n"
            )
        );
        QuilletUploadFileHandle.HotfixResources([texture, shader]);

        var after = Draw();
        var crate = after.GetPixel(Width / 4, Height / 2);
        var sign = after.GetPixel(3 * Width / 4, Height / 2);
        Assert.True(
            crate.B > 0.5f && crate.R < 0.25f,
            $"the crate shows the new blue texture: {crate}"
        );
        Assert.True(sign.G > 0.9f && sign.R < 0.1f, $"the sign draws with the new shader: {sign}");
        Assert.Equal("planks__hotfix2__", m_Textured.MainTexture!.Name);
        // The material keeps its red colour: the swap changes the shader and not the values set on
        // the material.
        Assert.Equal(new Color(1f, 0f, 0f), m_Tinted.Color);
        // The log names the new texture's GL name, the one the crate now samples.
        uint name = m_Textured.MainTexture.NativeTextureName;
        Assert.NotEqual(0u, name);
        // The spaces around the number keep a name such as 1 from matching inside 12.
        Assert.Contains(
            m_Logged,
            l =>
                l.StartsWith("new texture loaded, planks", StringComparison.Ordinal)
                && l.Contains($" p:{name} ", StringComparison.Ordinal)
        );
        Assert.Contains(
            m_Logged,
            l =>
                l.StartsWith(
                    "quillet pop: quillet finished reload textures",
                    StringComparison.Ordinal
                )
        );
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The cases name the persist folder instead of temp, climb out behind a valid prefix, lie in
    /// temp but not under vxfs, and name no folder at all.
    /// </summary>
    [Theory]
    [InlineData("reload/persist/vxfs/a.png")]
    [InlineData("reload/temp/vxfs/../../../outside.png")]
    [InlineData("reload/temp/a.png")]
    [InlineData("x")]
    public void Paths_outside_the_temporary_uploads_are_refused_by_name(string path)
    {
        QuilletUploadFileHandle.HotfixResources([path]);

        Assert.Contains(m_Logged, l => l.Contains(path) && l.Contains("not an upload under"));
        // The refusal has to come before loading starts, so no loading line may appear.
        Assert.DoesNotContain(
            m_Logged,
            l => l.StartsWith("loading new resource", StringComparison.Ordinal)
        );
    }

    [Fact]
    public void An_upload_of_a_kind_without_a_handler_is_named_and_changes_nothing()
    {
        var path = Upload("sounds/ding.shader2", [1, 2, 3]);
        // The decoder ignores the bytes and yields a Mesh, so the upload gets past decoding and
        // stops where no handler exists for that type.
        VxFileSystem.RegisterDecoder(".shader2", static (p, _) => [new Mesh("mesh")]);

        QuilletUploadFileHandle.HotfixResources([path]);

        Assert.Contains(
            "quillet cannot hotfix resource with type VxEngine.Rendering.Mesh",
            m_Logged
        );
        Assert.Equal("planks", m_Textured.MainTexture!.Name);
    }

    [Fact]
    public void Clearing_the_uploads_keeps_the_build_mark_so_the_next_start_keeps_later_uploads()
    {
        // Gives the clear something to remove and makes sure the temporary folder exists
        // beforehand.
        Upload("textures/old.png", Png(new Color(1f, 1f, 1f)));

        QuilletUploadFileHandle.ClearAllUploadedFiles();

        Assert.False(Directory.Exists(QuilletUploadFileHandle.QUILLET_TEMP_PATH));
        var marker = Path.Combine(QuilletUploadFileHandle.QUILLET_PATH, FileHandler.MarkerFileName);
        // The marker lies outside the temporary folder and must hold the current build. Without
        // it, the next start would take the folder for another build's and wipe later uploads.
        Assert.Equal("build-1", File.ReadAllText(marker));
        Assert.Equal("热更新资源已清除，请重启游戏!", QuilletRuntimeGUI.CurrentNotice);
    }

    [Fact]
    public void A_missing_patch_folder_shows_the_failure()
    {
        // No patch folder is set up in the fresh data path, so the load fails. It must report that
        // by a notice and leave PatchLoaded false, without throwing.
        QuilletUploadFileHandle.LoadHotfixPatch();

        Assert.Equal("Mendrake Patch加载失败!", QuilletRuntimeGUI.CurrentNotice);
        Assert.False(MendrakeLoader.PatchLoaded);
    }

    [Fact]
    public void Keyword_sets_are_listed_once_per_shader_and_unused_shaders_answer_empty()
    {
        m_Textured.EnableKeyword("_FOG");
        // A second material made from the first gives the lit shader two users, so a listing made
        // per material could repeat a keyword set.
        var twin = new Material(m_Textured);
        _ = twin;

        var answer = HotFixRPCHandler.TargetShaderKeyWords(["lit", "nothing"]);

        Assert.Empty(answer["nothing"]);
        // Joining each set into one string compares it by content; collections such as arrays
        // compare by reference, which would hide a repeated set.
        var lists = answer["lit"].Keys.Select(k => string.Join(",", k)).ToList();
        Assert.Equal(lists.Distinct().Count(), lists.Count);
        Assert.Contains("_FOG", lists);
    }
}
