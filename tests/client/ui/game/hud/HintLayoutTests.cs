/*
 * Sweeps both hints through 72 directions each, 5184 pairs per window size, and gathers the
 * overlaps before asserting. The ring values come from the HUD's Lua script and the box sizes from
 * the built panel, so a change to either is tested without editing numbers here. No target or
 * camera takes part: each pair of directions goes straight to GetUILocalPos for the marks and then
 * to PlaceTexts for the texts. The panel has to be created and run for a few frames first, because
 * the fixed elements' boxes are measured once and reused for the whole sweep.
 */
using System.Numerics;
using Game.ViewObject.Components;
using Game.ViewObject.Systems;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Tests;
using VxGame.UI.Runtime;
using VxGame.UI.Runtime.Core;
using VxGame.UI.Runtime.Models;

namespace Game.UI.Tests.Hud;

/// <summary>
/// The sample HUD's two direction hints, wherever their targets lie: their marks and distance texts, placed as the
/// hint system places them on their rings, never cover each other nor the minimap, the bars or the player's arrow.
/// </summary>
public sealed class HintLayoutTests : IDisposable
{
    readonly GameUIWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Holds a rectangle as centre and half size, so two overlap only when their centres are nearer
    /// than the summed halves on both axes. The comparison is strict: boxes that merely share an
    /// edge do not count.
    /// </summary>
    readonly record struct Box(string Name, Vector2 Centre, Vector2 Half)
    {
        public bool Overlaps(Box o) =>
            MathF.Abs(Centre.X - o.Centre.X) < Half.X + o.Half.X
            && MathF.Abs(Centre.Y - o.Centre.Y) < Half.Y + o.Half.Y;

        public override string ToString() => $"{Name} at {Centre} (half {Half})";
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void The_direction_hints_never_cover_each_other_nor_another_hud_element(
        int width,
        int height
    )
    {
        OffscreenWindow.Attach(width, height);
        m_World.Lua.AddSearchPath(Repository.Sample("scripts"));
        // Six numbers come back as one space-joined string: indices 0 to 2 are the crate's ring, 3
        // to 5 the sentry's. The preloaded table stands in for the shared-arrays module while the
        // HUD script is loaded.
        var rings = m_World
            .Lua.DoString<string>(
                """
                package.preload["framework.shared_arrays"] = function() return { Commands = {} } end
                local r = require("sample.hud").RINGS
                return table.concat({ r.crateHint[1], r.crateHint[2], r.crateHint[3],
                                      r.sentryHint[1], r.sentryHint[2], r.sentryHint[3] }, " ")
                """
            )
            .Split(' ')
            .Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
        // The sample's own design size, to which every layer's canvas is scaled.
        UIPackageConfig.Instance = UIPackageConfig.Parse(
            UIPackageConfig.AssetPath,
            File.ReadAllBytes(Repository.Sample("gui/ScriptableDatas/UIPackageConfig.asset"))
        );
        m_World.Manager.OnStart();
        UICanvasLayerManager.Instance.FitLayers();
        m_World.UI.CreatePanel(1601, "ui/hud.template", 1, 0, 0);
        m_World.UI.NavigationTo(1601, true, false, false);
        for (int i = 0; i < 3; i++)
            m_World.Frame();
        Assert.True(UIManager.Instance.TryGetPanel(1601, out var panel));
        var root = panel!.PanelObject!.Transform;
        var canvas = RectTransform.Of(Canvas.FindCanvas(root)!.RootCanvas.SceneObject);
        var area = canvas.Rect;
        float w = area.Width,
            h = area.Height;
        // Both window sizes must scale to the same canvas, so the sweep below runs in equal units
        // for each. Rounding absorbs small scaling fractions.
        Assert.Equal((1280f, 720f), (MathF.Round(w), MathF.Round(h)));

        // An element's box in canvas units from the canvas's centre, as it stands now.
        Box BoxOf(string path)
        {
            var t = root.Find(path) ?? throw new Xunit.Sdk.XunitException($"the HUD has no {path}");
            Span<Vector3> c = stackalloc Vector3[4];
            RectTransform.Of(t.SceneObject).GetWorldCorners(c);
            var low = canvas.Transform.InverseTransformPoint(c[0]);
            var high = canvas.Transform.InverseTransformPoint(c[2]);
            var centre = new Vector2(low.X + high.X, low.Y + high.Y) / 2f;
            // The canvas's local origin need not be its middle: with area.X = 0 and w = 1280 the
            // middle is 640, and a point at x = 640 becomes 0.
            var middle = new Vector2(area.X + w / 2f, area.Y + h / 2f);
            return new Box(
                path,
                centre - middle,
                new Vector2(MathF.Abs(high.X - low.X), MathF.Abs(high.Y - low.Y)) / 2f
            );
        }
        var others = new[]
        {
            BoxOf("SmallMap"),
            BoxOf("PlayerArrow"),
            BoxOf("HpBar"),
            BoxOf("TargetBar"),
            BoxOf("TargetBar/Label"),
        };
        // Each hint's mark and its text's place beside it, from the template.
        (Vector2 MarkHalf, Vector2 TextAt, Vector2 TextHalf) Hint(string name)
        {
            var mark = RectTransform.Of(root.Find("Hints/" + name)!.SceneObject);
            var text = RectTransform.Of(root.Find($"Hints/{name}/Distance")!.SceneObject);
            return (mark.SizeDelta / 2f, text.AnchoredPosition, text.SizeDelta / 2f);
        }
        var crate = Hint("CrateHint");
        var sentry = Hint("SentryHint");
        var crateRing = new PositionNotifyComponent
        {
            showConfig = new Vector3(rings[0], rings[1], rings[2]),
        };
        var sentryRing = new PositionNotifyComponent
        {
            showConfig = new Vector3(rings[3], rings[4], rings[5]),
        };
        // Degrees run clockwise from straight up: 0 gives (0, 1) and 90 gives (1, 0).
        static Vector2 Dir(int degrees) =>
            new(MathF.Sin(degrees * MathF.PI / 180f), MathF.Cos(degrees * MathF.PI / 180f));

        var faults = new List<string>();
        var hints = new List<PositionNotifySystem.PlacedHint>(2);
        for (int a = 0; a < 360; a += 5)
        for (int b = 0; b < 360; b += 5)
        {
            hints.Clear();
            foreach (
                var (ring, hint, angle) in new[] { (crateRing, crate, a), (sentryRing, sentry, b) }
            )
                hints.Add(
                    new PositionNotifySystem.PlacedHint
                    {
                        Text = new PropertyString(),
                        Mark = PositionNotifySystem.GetUILocalPos(ring, Dir(angle), w, h),
                        MarkHalf = hint.MarkHalf,
                        Rest = hint.TextAt,
                        TextHalf = hint.TextHalf,
                    }
                );
            // Offset is not set above and is read only after this call, from the list's entries;
            // added to Mark it gives the text's centre.
            PositionNotifySystem.PlaceTexts(hints);
            var boxes = new List<Box>(4);
            foreach (var (p, name) in new[] { (hints[0], "crate"), (hints[1], "sentry") })
            {
                boxes.Add(new Box(name + " mark", p.Mark, p.MarkHalf));
                boxes.Add(new Box(name + " text", p.Mark + p.Offset, p.TextHalf));
            }
            // The list holds crate mark, crate text, sentry mark, sentry text, so i | 1 is the
            // index of the text belonging to mark i: 0 gives 1 and 2 gives 3. For a text, i | 1 is
            // i itself, which j never equals, so nothing is skipped. The order of the Add calls
            // above must keep this pairing.
            for (int i = 0; i < boxes.Count; i++)
            {
                // A mark and its own text touch by design; every other pair must stand apart.
                for (int j = i + 1; j < boxes.Count; j++)
                    if (j != (i | 1) && boxes[i].Overlaps(boxes[j]))
                        faults.Add($"crate at {a}, sentry at {b}: {boxes[i]} covers {boxes[j]}");
                foreach (var other in others)
                    if (boxes[i].Overlaps(other))
                        faults.Add($"crate at {a}, sentry at {b}: {boxes[i]} lies under {other}");
            }
        }

        Assert.True(
            faults.Count == 0,
            $"{faults.Count} overlaps at {width}x{height}, the first: "
                + string.Join("\n", faults.Take(5))
        );
    }
}
