using System.Numerics;
using VxEngine;
using VxEngine.Rendering;

namespace VxGame.Rendering;

/// <summary>
/// Says whether shader values travel in whole constant buffers or as loose global properties of the same names,
/// and converts the values writers put into buffers. The buffer path is on from the start; nothing turns it off
/// but a test that checks the other path.
/// </summary>
public sealed class ConstantBufferManager : IDisposable
{
    static ConstantBufferManager? s_Instance;

    ConstantBufferManager() { }

    /// <summary>The single manager, made on first use; making it clears the GI block's scene size and uploads it.</summary>
    public static ConstantBufferManager Instance
    {
        get
        {
            if (s_Instance != null)
                return s_Instance;
            s_Instance = new ConstantBufferManager { Enabled = true };
            var gi = Wrapper<_GI>.Instance;
            gi.data._GI_Scene_SizeXZ = Vector2.Zero;
            gi.Flush();
            return s_Instance;
        }
    }

    /// <summary>Whether writers use the buffers (true) or loose global properties (false).</summary>
    public bool Enabled { get; set; }

    /// <summary>Drops the single manager.</summary>
    public static void Release() => s_Instance = null;

    /// <summary>Nothing to give back: the wrappers own the buffers.</summary>
    public void Dispose() { }

    // Colours go into buffers in linear space, as the shaders light with them.

    /// <summary>A colour as (r, g, b, a), linear.</summary>
    public static Vector4 Float4FromColor(Color c) => c.Linear;

    /// <summary>A colour as (r, g, b), linear.</summary>
    public static Vector3 Float3FromColor(Color c)
    {
        var l = c.Linear;
        return new Vector3(l.X, l.Y, l.Z);
    }

    /// <summary>The first three components of a vector.</summary>
    public static Vector3 FromVector4(Vector4 v) => new(v.X, v.Y, v.Z);

    /// <summary>A direction or point as (x, y, z, 0).</summary>
    public static Vector4 FromVector3(Vector3 v) => new(v, 0f);
}

/// <summary>
/// One shader block of the struct <typeparamref name="T"/>: a staged copy written in place through
/// <see cref="data"/>, uploaded whole by <see cref="Flush"/> and bound under its name. The global wrapper of each
/// struct is <see cref="Instance"/>; per-camera sets and private copies make their own.
/// </summary>
#pragma warning disable CA1000, IDE1006 // The static instance per struct and the lower-case members are what writers call.
public sealed class Wrapper<T> : IDisposable
    where T : unmanaged
{
    static Wrapper<T>? s_Instance;
    readonly ConstantBuffer<T> m_Buffer;

    /// <summary>A zeroed block named <paramref name="name"/>; nothing is bound or uploaded yet.</summary>
    public Wrapper(string name)
    {
        m_Buffer = new ConstantBuffer<T>(name);
        this.name = name;
        size = m_Buffer.Size;
        propId = m_Buffer.PropertyId;
    }

    /// <summary>The global wrapper of the struct, named as the struct; bound at once while the buffer path is on.</summary>
    public static Wrapper<T> Instance
    {
        get
        {
            if (s_Instance != null && !s_Instance.m_Buffer.IsDisposed)
                return s_Instance;
            s_Instance = new Wrapper<T>(typeof(T).Name);
            if (ConstantBufferManager.Instance.Enabled)
                s_Instance.SetGlobal();
            return s_Instance;
        }
    }

    /// <summary>Whether the global wrapper exists (without making it).</summary>
    public static bool HasInstance => s_Instance != null && !s_Instance.m_Buffer.IsDisposed;

    /// <summary>The block's shader-visible name.</summary>
    public string name { get; }

    /// <summary>Bytes of the block as laid out for the GPU.</summary>
    public int size { get; }

    /// <summary>The shader property id of <see cref="name"/>.</summary>
    public int propId { get; }

    /// <summary>The engine buffer behind the wrapper.</summary>
    public ConstantBuffer<T> Buffer => m_Buffer;

    /// <summary>The staged struct, for writes in place; nothing reaches the GPU until <see cref="Flush"/>.</summary>
    public ref T data => ref m_Buffer.Data;

    /// <summary>Zeroes the staged struct, uploads it and binds it globally.</summary>
    public void SetGlobal() => m_Buffer.SetGlobal();

    /// <summary>Uploads the whole staged struct.</summary>
    public void Flush() => m_Buffer.Flush();

    /// <summary>Binds the buffer as the global block of its name.</summary>
    public void SetGlobalConstantBuffer() => m_Buffer.SetGlobalConstantBuffer();

    /// <summary>Disposes the global wrapper of the struct and forgets it.</summary>
    public static void Release()
    {
        s_Instance?.Dispose();
        s_Instance = null;
    }

    /// <summary>Gives back the GPU buffer and the staged copy.</summary>
    public void Dispose() => m_Buffer.Dispose();
}

/// <summary>The blocks one camera fills for itself: its lights, its shadows and its per-camera values.</summary>
public sealed class PerCameraConstantBufferCollection : IDisposable
{
    /// <summary>The main light and the count of additional lights.</summary>
    internal readonly Wrapper<LightBuffer> lightBuffer = new(LightBuffer.BlockName);

    /// <summary>The additional lights' positions and colours.</summary>
    internal readonly Wrapper<AdditionalLightsBuffer> additionalLightData = new(
        AdditionalLightsBuffer.BlockName
    );

    /// <summary>The main light's cascades.</summary>
    internal readonly Wrapper<MainLightShadowBuffer> mainLightShadowBuffer = new(
        MainLightShadowBuffer.BlockName
    );

    /// <summary>The static shadow cache's cascades.</summary>
    internal readonly Wrapper<StaticMainLightShadowBuffer> staticMainLightShadowBuffer = new(
        StaticMainLightShadowBuffer.BlockName
    );

    /// <summary>Time, camera, screen and ambient values of the camera.</summary>
    internal readonly Wrapper<VxPerCamera> perCamera = new(VxPerCamera.BlockName);

    /// <summary>Disposes every member.</summary>
    public void Dispose()
    {
        lightBuffer.Dispose();
        additionalLightData.Dispose();
        mainLightShadowBuffer.Dispose();
        staticMainLightShadowBuffer.Dispose();
        perCamera.Dispose();
    }
}
