/*
 * Checks the structs that mirror the shaders' uniform blocks, the buffers that carry them to the
 * GPU, and the harmonics that hold ambient light. A write goes first into a buffer's Data, either
 * directly or through a global shader property, which finds the block bound under its name. Only a
 * flush copies it to the GPU, where ReadGpu reads it back for comparison. The buffer tests
 * therefore follow one order: bind, write, flush, read. Byte offsets in the assertions are those
 * of the members in their structs.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using VxEngine;
using VxEngine.Rendering;
using Shader = VxEngine.Rendering.Shader;

namespace VxEngine.Tests;

public sealed class ShaderBlockTests : RenderTest
{
    /// <summary>
    /// Each row gives the include that declares the block, its struct and its name in the shader. A
    /// block is compared with its struct only if it has a row here.
    /// </summary>
    public static TheoryData<string, Type, string> Blocks =>
        new()
        {
            { "blocks.glsl", typeof(_Weather), _Weather.BlockName },
            { "blocks.glsl", typeof(_GI), _GI.BlockName },
            { "blocks.glsl", typeof(_CharacterPosCb), _CharacterPosCb.BlockName },
            { "blocks.glsl", typeof(VxPerCamera), VxPerCamera.BlockName },
            { "blocks.glsl", typeof(LightBuffer), LightBuffer.BlockName },
            { "blocks.glsl", typeof(MainLightShadowBuffer), MainLightShadowBuffer.BlockName },
            {
                "blocks.glsl",
                typeof(StaticMainLightShadowBuffer),
                StaticMainLightShadowBuffer.BlockName
            },
            {
                "blocks.glsl",
                typeof(_MainLightShadowCommonBuffer),
                _MainLightShadowCommonBuffer.BlockName
            },
            { "blocks.glsl", typeof(AdditionalLightsBuffer), AdditionalLightsBuffer.BlockName },
            { "tiles.glsl", typeof(TreeWind), TreeWind.BlockName },
            { "tiles.glsl", typeof(TileShaderCommonBuffer), TileShaderCommonBuffer.BlockName },
            { "tiles.glsl", typeof(_TiledInfosCB), _TiledInfosCB.BlockName },
        };

    /// <summary>The driver's own layout of each block is the struct's: size and every member's offset.</summary>
    [Theory]
    [MemberData(nameof(Blocks))]
    public void The_shaders_lay_each_block_out_as_its_struct(string include, Type type, string name)
    {
        // The doubled dollar sign keeps the shader's single braces literal, so only the include
        // name is filled in. The shader uses no member of the block, so the lookups below need a
        // layout such as std140, which keeps unused members active.
        var source = $$"""
            #version 450 core
            #include "{{include}}"
            out vec4 o_Color;
            void main() { o_Color = vec4(1.0); }
            """;
        string error = "";
        // The include lines are expanded before the driver gets the source, and the error text
        // stays empty when that succeeds.
        var fragment = GpuProgram.ExpandIncludes(source, "layout.frag", ref error);
        Assert.Equal("", error);
        var gl = Graphics.Gl;
        uint shader = gl.CreateShader(ShaderType.FragmentShader);
        gl.ShaderSource(shader, fragment);
        gl.CompileShader(shader);
        gl.GetShader(shader, ShaderParameterName.CompileStatus, out int ok);
        Assert.True(ok != 0, gl.GetShaderInfoLog(shader));
        // One fragment stage is enough: the program is only asked for its layout and never draws,
        // but it must be linked before it can answer.
        uint program = gl.CreateProgram();
        gl.AttachShader(program, shader);
        gl.LinkProgram(program);
        gl.GetProgram(program, ProgramPropertyARB.LinkStatus, out int linked);
        Assert.True(linked != 0, gl.GetProgramInfoLog(program));

        uint block = gl.GetUniformBlockIndex(program, name);
        // OpenGL answers with the largest uint when no active block has that name.
        Assert.NotEqual(uint.MaxValue, block);
        gl.GetActiveUniformBlock(program, block, UniformBlockPName.DataSize, out int size);
        // The sizes must match exactly, so the struct has to include any padding at the block's
        // end.
        Assert.Equal(SizeOf(type), size);
        foreach (
            var field in type.GetFields(
                BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance
            )
        )
        {
            if (field.IsLiteral)
                continue;
            // Every field needs an explicit FieldOffset; one without it stops the test here with a
            // null reference.
            int expected = field.GetCustomAttribute<FieldOffsetAttribute>()!.Value;
            // OpenGL lists an array under its first element, so a field whose type stands for a
            // shader array is looked up with [0] after its name, and the offset found is that of
            // the array's start.
            string glName = field.FieldType.Name
                is "ShadowMatrices"
                    or "TiledInfoWords"
                    or "ZBinningWords"
                    or "AdditionalLightVectors"
                ? field.Name + "[0]"
                : field.Name;
            gl.GetUniformIndices(program, 1, [glName], out uint index);
            Assert.True(index != uint.MaxValue, $"{name}.{glName} is not in the shader");
            gl.GetActiveUniforms(program, 1, in index, UniformPName.Offset, out int offset);
            Assert.True(
                expected == offset,
                $"{name}.{field.Name}: struct {expected}, shader {offset}"
            );
        }
        gl.DeleteProgram(program);
        gl.DeleteShader(shader);
    }

    /// <summary>
    /// The type is known only at run time, while sizeof needs it as a type argument, so the generic
    /// helper is closed over it by reflection.
    /// </summary>
    static int SizeOf(Type type) =>
        (int)
            typeof(ShaderBlockTests)
                .GetMethod(nameof(SizeOfT), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(type)
                .Invoke(null, null)!;

    static unsafe int SizeOfT<T>()
        where T : unmanaged => sizeof(T);

    [Fact]
    public void A_block_reaches_the_gpu_only_when_flushed_and_is_zeroed_by_set_global()
    {
        using var weather = new ConstantBuffer<_Weather>(_Weather.BlockName);
        weather.SetGlobal();
        Assert.True(weather.IsBound);
        Assert.All(weather.ReadGpu(), b => Assert.Equal(0, b));

        weather.Data._FogColor = new Vector4(1f, 2f, 3f, 4f);
        // _FogColor starts at byte 32. The write above changed only Data, so the GPU still holds
        // the zero from SetGlobal.
        Assert.Equal(0f, BitConverter.ToSingle(weather.ReadGpu(), 32));

        weather.Flush();
        // Byte 40 is two floats past the start of _FogColor, so it holds the third component, 3.
        Assert.Equal(3f, BitConverter.ToSingle(weather.ReadGpu(), 40));

        // Binding again clears even values that were already flushed, so a caller has to bind
        // first and fill afterwards.
        weather.SetGlobal();
        Assert.All(weather.ReadGpu(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void A_member_only_the_engine_writes_is_still_a_member_of_its_block()
    {
        // _SinTime is internal to the engine: the block must still take it by name and place it at its offset.
        using var camera = new ConstantBuffer<VxPerCamera>(VxPerCamera.BlockName);
        Assert.Contains(camera.Members, m => m.Name == "_SinTime" && m.Offset == 16);
        camera.SetGlobal();

        Shader.SetGlobalVector(Shader.PropertyToID("_SinTime"), new Vector4(0.5f, 0f, 0f, 0f));
        // The global write has only reached Data so far; this uploads the bound blocks, and the
        // two assertions check both sides.
        ConstantBuffer.FlushBound();

        Assert.Equal(0.5f, camera.Data._SinTime.X);
        Assert.Equal(0.5f, BitConverter.ToSingle(camera.ReadGpu(), 16));
    }

    [Fact]
    public void A_loose_global_write_lands_in_the_member_of_the_block_bound_last()
    {
        using var first = new ConstantBuffer<_Weather>(_Weather.BlockName);
        using var second = new ConstantBuffer<_Weather>(_Weather.BlockName);
        first.SetGlobal();
        // Both buffers use the same block name, so this takes the binding from the first one.
        second.SetGlobal();

        Shader.SetGlobalVector(Shader.PropertyToID("_FogParam1"), new Vector4(7f, 0f, 0f, 0f));
        Shader.SetGlobalFloat(Shader.PropertyToID("_SunSize"), 0.25f);
        ConstantBuffer.FlushBound();

        Assert.False(first.IsBound);
        Assert.Equal(0f, first.Data._FogParam1.X);
        Assert.Equal(7f, second.Data._FogParam1.X);
        Assert.Equal(0.25f, BitConverter.ToSingle(second.ReadGpu(), 224));
    }

    [Fact]
    public void Disposing_the_bound_block_gives_the_name_back_to_the_engine_block()
    {
        var engineBlock = ConstantBuffer.Bound(_Weather.BlockName);
        Assert.NotNull(engineBlock);
        // The braces set the moment of disposal: the buffer must be gone before the last assertion
        // asks who holds the name.
        using (var mine = new ConstantBuffer<_Weather>(_Weather.BlockName))
        {
            mine.SetGlobalConstantBuffer();
            Assert.Same(mine, ConstantBuffer.Bound(_Weather.BlockName));
        }
        Assert.Same(engineBlock, ConstantBuffer.Bound(_Weather.BlockName));
    }

    [Fact]
    public void A_still_camera_uploads_one_block_a_frame_and_each_camera_its_own()
    {
        AddCamera(new Vector3(0f, 2f, -6f), Vector3.Zero);
        AddSun(new Vector3(50f, 30f, 0f), shadows: LightShadows.Soft);
        AddMesh("Cube", Mesh.Cube, Color.White, Vector3.Zero);
        Draw();
        // The first frame may also upload blocks that get their first values, so the count is
        // taken from a second, unchanged one.
        Draw();
        // Only the per-camera block changes: its time moves on.
        Assert.Equal(1, RenderPipeline.LastFrameBlockFlushes);

        var second = AddCamera(new Vector3(3f, 2f, -6f), Vector3.Zero);
        second.Depth = 1f;
        Draw();
        Draw();
        // Two cameras make two uploads, one per-camera block each; the light and shadow blocks add
        // none while nothing moves.
        Assert.Equal(2, RenderPipeline.LastFrameBlockFlushes);
    }

    [Fact]
    public void Harmonics_hold_flat_light_everywhere_and_a_directional_light_towards_it()
    {
        var flat = new SphericalHarmonicsL2();
        flat.AddAmbientLight(new Vector3(0.2f, 0.3f, 0.4f));
        foreach (
            var n in new[]
            {
                new Vector3(1f, 0f, 0f),
                -VxMath.WorldUp,
                Vector3.Normalize(Vector3.One),
            }
        )
            Assert.True(
                Vector3.Distance(new Vector3(0.2f, 0.3f, 0.4f), flat.Evaluate(n)) < 1e-5f,
                $"was {Vector3.Distance(new Vector3(0.2f, 0.3f, 0.4f), flat.Evaluate(n))} at {n}"
            );

        var sun = new SphericalHarmonicsL2();
        sun.AddDirectionalLight(VxMath.WorldUp, Vector3.One, 1f);
        // Harmonics up to the second order only approximate a clamped cosine: 1/4 + cos/2 +
        // 5(3cos² - 1)/32 gives 1.0625 towards the light, 0.0625 away from it and 0.09375 across
        // it, where the exact cosine gives 1, 0 and 0. The three ranges leave room for that.
        Assert.InRange(sun.Evaluate(VxMath.WorldUp).X, 0.95f, 1.1f);
        Assert.InRange(sun.Evaluate(-VxMath.WorldUp).X, 0f, 0.12f);
        Assert.InRange(sun.Evaluate(new Vector3(1f, 0f, 0f)).X, 0.05f, 0.15f);

        // The seven shader vectors give back what Evaluate gives.
        Span<Vector4> v = stackalloc Vector4[7];
        sun.ToShaderVectors(v);
        // No component is zero and x and y differ in size, so none of the products below vanishes.
        var d = Vector3.Normalize(new Vector3(0.3f, 0.8f, -0.5f));
        // Only red is rebuilt: v[0] holds its linear and constant terms, v[3] its products, and
        // the x of v[6] its factor for x² - y².
        float linear = Vector4.Dot(v[0], new Vector4(d, 1f));
        float quadratic = Vector4.Dot(
            v[3],
            new Vector4(d.X * d.Y, d.Y * d.Z, d.Z * d.Z, d.Z * d.X)
        );
        float cross = v[6].X * (d.X * d.X - d.Y * d.Y);
        Assert.Equal(sun.Evaluate(d).X, linear + quadratic + cross, 4);
    }
}
