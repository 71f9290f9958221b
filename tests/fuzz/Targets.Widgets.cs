using System.Numerics;
using Game.UI;
using GameMain.UI;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;
using VxGame.UI.Runtime.Core;

namespace VxFuzz;

public static partial class Targets
{
    /// <summary>
    /// Pictures downloaded from other players' URLs: any bytes go through the worker's decode and the remote picture
    /// cache, which must refuse what is not a PNG or JPEG picture within its size limit, cache nothing for it and
    /// finish within bounded work (a JPEG segment that ran past the end once looped the decoder for good).
    /// </summary>
    private static IFuzzSession RemotePictures()
    {
        string dir = Temp();
        StartEngine(dir);
        var rgba = new byte[16 * 8 * 4];
        for (int i = 0; i < rgba.Length; i++)
            rgba[i] = (byte)(i * 31 % 251);
        var seeds = new List<byte[]>
        {
            PngCodec.Encode(16, 8, rgba),
            JpegCodec.Encode(16, 8, rgba, 80),
            Text("<html>not a picture</html>"),
        };
        const string url = "http://127.0.0.1/p.png";
        return new Session(
            seeds,
            input =>
            {
                try
                {
                    var (w, h, _) = UIRemoteTextureManager.DecodePicture(url, input);
                    if (
                        w > UIRemoteTextureManager.MaxImageSide
                        || h > UIRemoteTextureManager.MaxImageSide
                    )
                        throw new InvalidOperationException(
                            $"a {w}x{h} picture passed the size limit"
                        );
                }
                catch (InvalidDataException) { }
                var texture = UIRemoteTextureManager.OnTextureBytesLoadWithURL(url, input);
                if (texture == null && UIRemoteTextureManager.IsCached(url))
                    throw new InvalidOperationException("a refused picture was cached");
                UIRemoteTextureManager.Reset();
            },
            () =>
            {
                UIRemoteTextureManager.Reset();
                StopEngine(dir);
            }
        );
    }

    /// <summary>
    /// Saved control layouts: the bytes give the six saved values of a control, as a damaged or edited preferences
    /// file could hold them. A control starting on them must take them only when sound and keep its default else.
    /// </summary>
    private static IFuzzSession ControlLayouts()
    {
        string dir = Temp();
        StartEngine(dir);
        var seeds = new List<byte[]>();
        foreach (
            var values in (float[][])
                [
                    [395, -195, 1, 0.55f, 0, 1],
                    [float.NaN, 0, 9, -1, 1, 0],
                    [1e9f, 1e9f, 3, 0.1f, 1, 1],
                ]
        )
        {
            var bytes = new byte[values.Length * 4];
            for (int i = 0; i < values.Length; i++)
                BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), values[i]);
            seeds.Add(bytes);
        }
        return new Session(
            seeds,
            input =>
            {
                UICustomControlManage.ResetStatics();
                Preferences.DeleteAll();
                float Value(int i) =>
                    input.Length >= (i + 1) * 4 ? BitConverter.ToSingle(input, i * 4) : 0;
                string name = "BtnFight";
                UICustomControlManage.SetSaveFloatValue(name, SavePropType.PosX, Value(0));
                UICustomControlManage.SetSaveFloatValue(name, SavePropType.PosY, Value(1));
                UICustomControlManage.SetSaveFloatValue(name, SavePropType.Size, Value(2));
                UICustomControlManage.SetSaveFloatValue(name, SavePropType.Alpha, Value(3));
                UICustomControlManage.SetSaveIntValue(name, SavePropType.Disable, (int)Value(4));
                UICustomControlManage.SetSaveIntValue(name, SavePropType.IsBind, (int)Value(5));
                var canvas = new SceneObject("Canvas");
                canvas.AddComponent<Canvas>();
                var go = new SceneObject(name);
                go.Transform.SetParent(canvas.Transform, false);
                RectTransform.Of(go).SizeDelta = new Vector2(100, 100);
                go.AddComponent<Image>();
                var control = go.AddComponent<UICustomControl>();
                Engine.Frame(1.0 / 30.0);
                var scale = control.Transform.LocalScale.X;
                if (!float.IsFinite(scale) || scale < 0.5f - 1e-3f || scale > 3 + 1e-3f)
                    throw new InvalidOperationException($"a control started at scale {scale}");
                var at = RectTransform.Of(go).AnchoredPosition;
                if (!float.IsFinite(at.X) || !float.IsFinite(at.Y))
                    throw new InvalidOperationException($"a control started at {at}");
                ClearScene();
            },
            () =>
            {
                UICustomControlManage.ResetStatics();
                StopEngine(dir);
            }
        );
    }

    /// <summary>Panel templates of the game's widgets: chat lists and bubbles, tips, custom controls, pictures, banners, menus and strips.</summary>
    private static IFuzzSession WidgetTemplates()
    {
        string dir = Temp();
        StartEngine(dir);
        CanvasTemplates.Register();
        UITemplates.Register();
        Game.UI.WidgetTemplates.Register();
        var seeds = new List<byte[]>
        {
            File.ReadAllBytes(Repository.Sample("ui/widgets.template")),
            File.ReadAllBytes(Repository.Sample("ui/gallery.template")),
            File.ReadAllBytes(Repository.Sample("ui/guide.template")),
        };
        return new Session(
            seeds,
            input =>
            {
                CopyUITemplate(input);
                UICustomControlManage.ResetStatics();
                ClearScene();
            },
            () =>
            {
                UICustomControlManage.ResetStatics();
                StopEngine(dir);
            }
        );
    }
}
