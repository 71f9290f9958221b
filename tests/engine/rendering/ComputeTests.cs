/*
 * Runs small compute kernels on the device and checks what they leave in textures and buffers by
 * reading the results back to the CPU. A test builds a shader from source text, sets its values,
 * binds textures or a buffer to a kernel by index, dispatches, and then compares values worked out
 * by hand from the kernel's arithmetic. Two tests share one source, whose second kernel depends on
 * what the first wrote, so Fill has to be dispatched before Double. The last two tests use no
 * kernel and check render texture formats through upload, readback and creation.
 */
using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxEngine.Tests;

/// <summary>Compute kernels that write images, read them back as samplers, and work on structured buffers.</summary>
public sealed class ComputeTests : RenderTest
{
    // Kernel 0 writes a pattern; kernel 1 reads the same texture as a sampler and writes double into it as an image.
    const string TwoKernels = """
        #version 450 core
        #pragma kernel Fill 8 8 1
        #pragma kernel Double 8 8 1
        layout(rgba32f) uniform image2D Target;
        uniform sampler2D Source;
        uniform float Scale;
        uniform ivec2 Size;

        void Fill()
        {
            ivec2 p = ivec2(gl_GlobalInvocationID.xy);
            if (p.x >= Size.x || p.y >= Size.y) return;
            imageStore(Target, p, vec4(p.x, p.y, Scale, 1.0));
        }

        void Double()
        {
            ivec2 p = ivec2(gl_GlobalInvocationID.xy);
            if (p.x >= Size.x || p.y >= Size.y) return;
            imageStore(Target, p, texelFetch(Source, p, 0) * 2.0);
        }
        """;

    [Fact]
    public void Kernels_are_found_by_index_and_name_and_an_unknown_one_is_named()
    {
        var cs = ComputeShader.FromSource("two", TwoKernels);

        Assert.Equal(2, cs.KernelCount);
        Assert.Equal(1, cs.FindKernel("Double"));
        Assert.Equal("Fill", cs.GetKernelName(0));
        Assert.Equal((8, 8, 1), cs.GetKernelThreadGroupSizes(1));
        var e = Assert.Throws<ArgumentException>(() => cs.FindKernel("Triple"));
        Assert.Contains("two.comp: no kernel \"Triple\"", e.Message);
    }

    [Theory]
    [InlineData(
        "#pragma kernel Fill 8 8\nvoid Fill() {}",
        "expected \"#pragma kernel NAME X Y Z\""
    )]
    [InlineData("#pragma kernel 9Fill 8 8 1\nvoid Fill() {}", "expected")]
    [InlineData("void Fill() {}", "no \"#pragma kernel\" line")]
    [InlineData(
        "#pragma kernel Fill 8 8 1\nvoid Fill() { nonsense; }",
        "kernel Fill: compile failed"
    )]
    public void A_bad_compute_file_is_reported_and_its_dispatches_do_nothing(
        string source,
        string message
    )
    {
        var cs = ComputeShader.FromSource("bad", source);
        // The count is static and other tests dispatch too, so it is compared with its value just
        // before and not with zero.
        long before = ComputeShader.DispatchCount;

        if (cs.KernelCount > 0)
            cs.Dispatch(0, 1, 1, 1);

        Assert.Contains(message, cs.Error);
        Assert.Equal(before, ComputeShader.DispatchCount);
    }

    [Fact]
    public void One_texture_is_written_as_an_image_and_read_as_a_sampler_in_one_dispatch()
    {
        var rt = new RenderTexture(10, 3, RenderTextureFormat.ARGBFloat)
        {
            Filter = FilterMode.Point,
        };
        var cs = ComputeShader.FromSource("two", TwoKernels);
        cs.SetFloat("Scale", 0.25f);
        cs.SetInts(Shader.PropertyToID("Size"), 10, 3);
        // Bindings belong to a kernel index, while Scale and Size are set once for the whole
        // shader. Both kernels get both names here, bound to the same texture.
        for (int k = 0; k < 2; k++)
        {
            cs.SetTexture(k, "Target", rt);
            cs.SetTexture(k, "Source", rt);
        }

        // Two groups of 8 make 16 columns for a width of 10, and one group makes 8 rows for a
        // height of 3. The kernels' test against Size drops the invocations outside the texture.
        cs.Dispatch(cs.FindKernel("Fill"), 2, 1, 1);
        cs.Dispatch(cs.FindKernel("Double"), 2, 1, 1);

        Assert.Null(cs.Error);
        var texels = rt.ReadFloatPixels()!;
        // Rows of 10 texels with four floats each put this texel at float 108. Fill leaves (7, 2,
        // 0.25, 1) there and Double turns it into (14, 4, 0.5, 2).
        int i = (2 * 10 + 7) * 4; // texel (7, 2)
        Assert.Equal(
            new Vector4(14f, 4f, 0.5f, 2f),
            new Vector4(texels[i], texels[i + 1], texels[i + 2], texels[i + 3])
        );
    }

    [Fact]
    public void A_loaded_shader_first_run_in_play_makes_no_garbage()
    {
        var rt = new RenderTexture(10, 3, RenderTextureFormat.ARGBFloat)
        {
            Filter = FilterMode.Point,
        };
        // The names are turned into ids before the counting starts, so the measured run does no
        // lookup by string.
        int scale = Shader.PropertyToID("Scale"),
            size = Shader.PropertyToID("Size"),
            target = Shader.PropertyToID("Target"),
            source = Shader.PropertyToID("Source");
        void Run(ComputeShader cs)
        {
            cs.SetFloat(scale, 0.25f);
            cs.SetInts(size, 10, 3);
            for (int k = 0; k < 2; k++)
            {
                cs.SetTexture(k, target, rt);
                cs.SetTexture(k, source, rt);
                cs.Dispatch(k, 2, 1, 1);
            }
        }
        // Another shader of the same file has run first, so that the texture and the code are warm: what is
        // counted is the loaded shader's own first values, bindings and dispatches.
        Run(ComputeShader.FromSource("warm", TwoKernels));
        var loaded = ComputeShader.FromSource("two", TwoKernels);

        // The counter covers this thread only. The readback and the assertions allocate, so they
        // must stay outside the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(loaded);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Null(loaded.Error);
        var texels = rt.ReadFloatPixels()!;
        int i = (2 * 10 + 7) * 4; // texel (7, 2), filled and then doubled
        Assert.Equal(
            new Vector4(14f, 4f, 0.5f, 2f),
            new Vector4(texels[i], texels[i + 1], texels[i + 2], texels[i + 3])
        );
    }

    [Fact]
    public void A_kernel_writes_every_slice_of_a_volume()
    {
        var volume = new RenderTexture(4, 2, 3, RenderTextureFormat.ARGBHalf);
        var cs = ComputeShader.FromSource(
            "volume",
            """
            #version 450 core
            #pragma kernel Mark 4 2 1
            layout(rgba16f) uniform image3D Froxels;
            void Mark()
            {
                ivec3 p = ivec3(gl_GlobalInvocationID);
                imageStore(Froxels, p, vec4(p, 1.0));
            }
            """
        );
        cs.SetTexture(0, "Froxels", volume);

        // One group covers 4 by 2 texels of a single slice, so three groups in depth reach slices
        // 0 to 2.
        cs.Dispatch(0, 1, 1, 3);

        var texels = volume.ReadVolumeFloats()!;
        // Slices follow one another, each of 2 rows of 4 texels: slice 2 and row 1 make row 5,
        // column 3 makes texel 23, which starts at float 92.
        int i = ((2 * 2 + 1) * 4 + 3) * 4; // texel (3, 1, 2)
        Assert.Equal(
            new Vector4(3f, 1f, 2f, 1f),
            new Vector4(texels[i], texels[i + 1], texels[i + 2], texels[i + 3])
        );
    }

    [Fact]
    public void A_structured_buffer_takes_a_partial_upload_and_gives_back_what_a_kernel_wrote()
    {
        // Eight elements of 4 bytes each, the size of the kernel's int.
        using var buffer = new ComputeBuffer(8, 4, "values");
        buffer.SetData<int>([1, 2, 3, 4, 5, 6, 7, 8]);
        // The second argument counts elements of the buffer: 50 and 60 replace the 5 and 6, and
        // the rest stays.
        buffer.SetData<int>([50, 60], 4);
        var cs = ComputeShader.FromSource(
            "buffers",
            """
            #version 450 core
            #pragma kernel Triple 8 1 1
            layout(std430) buffer Values { int v[]; };
            void Triple() { v[gl_GlobalInvocationID.x] *= 3; }
            """
        );
        cs.SetBuffer(0, "Values", buffer);

        cs.Dispatch(0, 1, 1, 1);

        var back = new int[8];
        buffer.GetData<int>(back);
        Assert.Equal([3, 6, 9, 12, 150, 180, 21, 24], back);
        // One upload for each of the two SetData calls; the kernel's writes and the readback add
        // none.
        Assert.Equal(2, buffer.Uploads);
        // Two values from element 7 would end at 9, past the 8 the buffer holds.
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.SetData<int>([1, 2], 7));
    }

    [Theory]
    [InlineData(RenderTextureFormat.RG8, 2, new[] { 0.2f, 0.8f }, 1f / 255f)]
    [InlineData(RenderTextureFormat.RGB10A2, 4, new[] { 0.5f, 0.25f, 1f, 1f / 3f }, 1f / 1023f)]
    public void The_small_colour_formats_keep_their_channels(
        RenderTextureFormat format,
        int channels,
        float[] values,
        float step
    )
    {
        var rt = new RenderTexture(1, 1, format);
        rt.SetPixelData(values);

        var back = rt.ReadFloatPixels()!;

        Assert.Equal(channels, rt.Channels);
        // Alpha is left out because its step is far coarser than that of the colours; the
        // two-channel format ends the loop after two.
        for (int c = 0; c < 3 && c < values.Length; c++)
            Assert.InRange(back[c], values[c] - step, values[c] + step);
        if (format == RenderTextureFormat.RGB10A2)
            Assert.InRange(back[3], 0.3f, 0.34f); // two alpha bits: 1/3 is the nearest step
    }

    [Fact]
    public void A_16_bit_depth_texture_is_a_depth_buffer_alone()
    {
        var map = new RenderTexture(32, 32, RenderTextureFormat.Depth16);

        map.Create();

        Assert.True(map.IsCreated);
        Assert.Equal(1, map.Channels);
        Assert.True(map.IsDepthFormat);
        // A depth format takes no colour data from the CPU, so the upload must throw even though
        // the texture exists.
        Assert.Throws<InvalidOperationException>(() => map.SetPixelData([0f]));
    }
}
