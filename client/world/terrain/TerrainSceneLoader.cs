/*
 * Builds a terrain object from one baked folder, in two stages. Load first reads and parses the
 * files through Read, which turns an absent file into an exception, and only then creates
 * materials and the scene object from the parsed settings. Failures of the expected kinds end in
 * one catch that logs and returns null, so a caller has to test the result. No state is kept here
 * between calls; what lasts is the scene object and what MatIdManager sets up at the end.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxEngine.Rendering;
using VxGame.SectorEditor.TerrainEditor;

namespace VxGame.Terrain;

/// <summary>
/// Puts the terrain of a baked folder into the active scene: its settings from "terrain.json", the node header
/// ("header.quadtree") and the material-id lists ("matids.streaming"), with near and far materials on the terrain
/// shader. A file that is missing or broken is refused with its name and the terrain is not made.
/// </summary>
public static class TerrainSceneLoader
{
    public static VxTerrain? Load(string folder)
    {
        TerrainAssets.Register();
        try
        {
            // All three files are read before anything is created, so a missing one leaves no
            // materials or scene object behind.
            var settings = Read(folder + "/terrain.json");
            var header = TerrainQuadTreeHeader.Read(
                Read(folder + "/header.quadtree"),
                folder + "/header.quadtree"
            );
            var config = StreamingConfig.Read(
                Read(folder + "/matids.streaming"),
                folder + "/matids.streaming"
            );
            // The JSON elements taken below are views into this document and are valid only until
            // it is disposed on leaving the try block.
            using var doc = JsonText.Parse(settings);
            var root = doc.RootElement;
            var shader = Shader.Find("terrain");
            var near = new Material(shader, "TerrainNear") { HideFlags = HideFlags.DontSave };
            var far = new Material(shader, "TerrainFar") { HideFlags = HideFlags.DontSave };
            if (root.TryGetProperty("farColors", out var colors))
            {
                SetColor(far, colors, "low", "_FarLowColor");
                SetColor(far, colors, "rock", "_FarRockColor");
                SetColor(far, colors, "high", "_FarHighColor");
            }
            var features = TerrainFeatures.None;
            // The "features" array is required, but may be empty, which leaves None. Names combine
            // as bits: "_ENABLE_CDLOD" with "_ENABLE_ANISOTROPY" sets both flags.
            foreach (var f in root.GetProperty("features").EnumerateArray())
            {
                // Matching is case-sensitive, so "_enable_cdlod" is refused.
                if (!Enum.TryParse<TerrainFeatures>(f.GetString(), false, out var flag))
                    throw new TerrainFormatException(
                        $"{folder}/terrain.json: no terrain feature \"{f.GetString()}\""
                    );
                features |= flag;
            }
            var so = new SceneObject("Terrain");
            // The object stays inactive until its component has every setting below, so activation
            // never meets a half-filled terrain.
            so.SetActive(false);
            var terrain = so.AddComponent<VxTerrain>();
            terrain.terrainSize = root.GetProperty("size").GetInt32();
            terrain.terrainHeight = root.GetProperty("height").GetInt32();
            terrain.vertexDensity = root.GetProperty("vertexDensity").GetInt32();
            terrain.lodBias = root.GetProperty("lodBias").GetSingle();
            // An absent "virtualTexture" means false, whereas a missing size, height, density or
            // bias throws KeyNotFoundException.
            terrain.enableVirtualTexture =
                root.TryGetProperty("virtualTexture", out var vt) && vt.GetBoolean();
            terrain.terrainFeatures = features;
            terrain.terrainQuadTreePath = folder;
            terrain.terrainQuadTreeHeader = header;
            terrain.streamingConfig = config;
            terrain.nearMaterial = near;
            terrain.farMaterial = far;
            terrain.shadowCastingMode = ShadowCastingMode.On;
            terrain.OnTerrainFeaturesChanged();
            so.SetActive(true);
            MatIdManager.Init();
            MatIdManager.Instance.TryCacheSplatMap();
            return terrain;
        }
        catch (Exception e)
            when (e
                    is TerrainFormatException
                        or JsonException
                        or KeyNotFoundException
                        or InvalidOperationException
                        or FormatException
            )
        {
            // JSON errors don't name the folder themselves, hence the prefix. Exception types
            // outside the filter pass on to the caller.
            EngineLog.Error($"terrain {folder}: {e.Message}");
            return null;
        }
    }

    private static byte[] Read(string path) =>
        VxFileSystem.ReadAll(path)
        ?? throw new TerrainFormatException(
            $"{path}: no mounted package or folder holds this file"
        );

    /// <summary>
    /// An absent key leaves the material's property as it was.
    /// </summary>
    private static void SetColor(Material m, JsonElement colors, string key, string property)
    {
        if (!colors.TryGetProperty(key, out var c))
            return;
        // Alpha is fixed at 1 and only three elements are read: [0.2, 0.3, 0.1] becomes (0.2, 0.3,
        // 0.1, 1).
        m.SetVector(
            property,
            new Vector4(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), 1f)
        );
    }
}
