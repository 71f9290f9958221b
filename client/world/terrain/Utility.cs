using System.Numerics;
using ViDizurevoz.Resource;
using ViDizurevoz.Utilities;
using VxEngine;
using VxEngine.Content;
using VxEngine.Rendering;

namespace VxGame.Terrain;

/// <summary>Sector keys, asset loading and the patch mesh: what the terrain's parts share.</summary>
public static class Utility
{
    /// <summary>The key of a sector: x × 256 + z (64 m render and material sectors and 256 m collider sectors alike).</summary>
    public static int SectorToKey(int x, int z) => x * 256 + z;

    public static void KeyToSector(int key, out int x, out int z)
    {
        x = key >> 8;
        z = key & 255;
    }

    /// <summary>Loads an asset now through the resource system (the file system directly when none runs).</summary>
    public static T? LoadAsset<T>(string path)
        where T : EngineObject
    {
        if (ResourceSystem.IsValid)
            return ResourceSystem.LoadAsset<T>(path, "");
        return VxFileSystem.LoadAsset<T>(path);
    }

    /// <summary>
    /// Starts a load through the resource system; the callback gets the status, the resource, the asset and the
    /// user data on the main thread. Without a resource system the file is loaded now and the callback runs at once.
    /// </summary>
    public static void LoadAssetAsync<T>(
        string path,
        DelegateAction<StatusCode, ResourceId, EngineObject?, object?> callback,
        object? userData = null
    )
        where T : EngineObject
    {
        if (ResourceSystem.IsValid)
        {
            ResourceSystem.LoadAsset<T>(
                path,
                "",
                new AssetCallBack(callback, userData),
                LoadOperate.Async
            );
            return;
        }
        T? asset = null;
        try
        {
            asset = VxFileSystem.LoadAsset<T>(path);
        }
        catch (ContentFormatException e)
        {
            EngineLog.Error(e.Message);
        }
        callback(
            asset is null ? StatusCode.LoadError : StatusCode.Complete,
            default,
            asset,
            userData
        );
    }

    /// <summary>Releases the load reference of a present asset and clears the reference.</summary>
    public static void Release<T>(ref T? asset)
        where T : EngineObject
    {
        if (!EngineObject.IsAlive(asset))
        {
            asset = null;
            return;
        }
        if (ResourceSystem.IsValid)
            ResourceSystem.UnloadAsset(asset, false);
        else
            VxFileSystem.UnloadAsset(asset);
        asset = null;
    }

    /// <summary>
    /// The patch mesh: (a + 1)² vertices a = patchSize / v apart along x (i) and z (k), two triangles a quad. The
    /// stitched mesh alternates its diagonals in a checkerboard; with the colour encoding every vertex gets red,
    /// green or blue by the parities of i and k.
    /// </summary>
    public static Mesh BuildMesh(
        bool cdlod,
        bool requireVertexColorEncoding,
        int vertexPerMeter,
        int patchSize
    )
    {
        int v = Math.Max(1, vertexPerMeter);
        int a = patchSize / v;
        int side = a + 1;
        var positions = new Vector3[side * side];
        // Colours are 8-bit RGBA in a stream of their own; vertices fit 16-bit indices up to 256 quads a side.
        var colors = requireVertexColorEncoding ? new uint[side * side] : null;
        for (int i = 0; i <= a; i++)
        for (int k = 0; k <= a; k++)
        {
            int index = i * side + k;
            positions[index] = new Vector3(i * v, 0f, k * v);
            if (colors != null)
            {
                bool ei = (i & 1) == 0,
                    ek = (k & 1) == 0;
                // Bytes R, G, B, A in memory order.
                colors[index] =
                    ei && ek ? 0xFF0000FFu
                    : !ei && !ek ? 0xFFFF0000u
                    : 0xFF00FF00u;
            }
        }
        var indices = new int[6 * a * a];
        int n = 0;
        for (int i = 0; i < a; i++)
        for (int k = 0; k < a; k++)
        {
            int i00 = i * side + k,
                i01 = i * side + k + 1,
                i10 = (i + 1) * side + k,
                i11 = (i + 1) * side + k + 1;
            if (cdlod || (i00 & 1) == 0)
            {
                indices[n++] = i00;
                indices[n++] = i11;
                indices[n++] = i10;
                indices[n++] = i00;
                indices[n++] = i01;
                indices[n++] = i11;
            }
            else
            {
                indices[n++] = i00;
                indices[n++] = i01;
                indices[n++] = i10;
                indices[n++] = i01;
                indices[n++] = i11;
                indices[n++] = i10;
            }
        }
        var mesh = new Mesh(
            requireVertexColorEncoding ? "VxTerrainPatchWithEncoding" : "VxTerrainPatch"
        )
        {
            HideFlags = HideFlags.HideAndDontSave,
        };
        VertexAttributeDescriptor[] layout =
            colors != null
                ?
                [
                    new(VertexAttribute.Position),
                    new(VertexAttribute.Color, VertexAttributeFormat.UNorm8, 4, 1),
                ]
                : [new(VertexAttribute.Position)];
        mesh.SetVertexBufferParams(positions.Length, layout);
        mesh.SetVertexBufferData<Vector3>(positions, 0);
        if (colors != null)
            mesh.SetVertexBufferData<uint>(colors, 1);
        bool wide = positions.Length > ushort.MaxValue + 1;
        mesh.SetIndexBufferParams(indices.Length, wide ? IndexFormat.UInt32 : IndexFormat.UInt16);
        if (wide)
            mesh.SetIndexBufferData<int>(indices);
        else
        {
            var narrow = new ushort[indices.Length];
            for (int i = 0; i < indices.Length; i++)
                narrow[i] = (ushort)indices[i];
            mesh.SetIndexBufferData<ushort>(narrow);
        }
        return mesh;
    }
}
