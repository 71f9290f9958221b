/*
 * Times a scrolling chat list that keeps receiving messages against a plain endless list holding
 * as many rows. Run starts the shared UI, calls Measure once for each list and prints the figures,
 * and the UI is stopped whether or not a pass throws. Each Measure call builds its own panel,
 * fills it with 100 nodes, plays the scripted scroll and destroys what it built, so the second
 * pass starts without the first one's objects. Only the calls inside the frame loop are timed.
 */
using System.Diagnostics;
using System.Numerics;
using GameMain.UI.Chat;
using VxEngine;
using VxEngine.Canvas;
using VxGame.UI.Runtime.Components;
using VxGame.UI.Runtime.Controls;
using VxGame.UI.Runtime.Models;
using static Vx.Bench.FigureFields;

namespace Vx.Bench.UI;

/// <summary>
/// A chat channel at its cap of 100 messages in a 400 x 600 view, 20 new messages a second arriving while the
/// view scrolls up and down, 600 frames at 60 a second: the median and worst frame, the row views alive (constant
/// however many messages), and the managed bytes of a frame in which only the view moves. The baseline is the
/// framework's endless list binding the same 100 rows and scrolled the same way, without new messages.
/// </summary>
public static class ChatBenchmark
{
    /// <summary>
    /// Ten seconds at 60 frames a second: five full scroll cycles and, in the chat pass, 200 new
    /// messages.
    /// </summary>
    const int Frames = 600;

    public static void Run()
    {
        BenchUI.Start();
        try
        {
            var (chatMs, chatWorst, rows, bytes) = Measure(chat: true);
            // Only the median is kept here; the row count stays -1 in this pass because it is read
            // from the chat list alone.
            var (listMs, _, _, _) = Measure(chat: false);
            BenchFigures.Print(
                "ui.chat",
                $"{Measured(chatMs, "ms"):F3} median frame (worst {chatWorst:F3}) at 100 messages and 20 new a second while scrolling, against {Against(listMs, "ms"):F3} for the endless list of 100 rows scrolled alike: {Ratio(chatMs / listMs):F2}"
            );
            BenchFigures.Print(
                "ui.chat.rows",
                $"{Measured(rows, "row views")} alive throughout (constant)"
            );
            BenchFigures.Print(
                "ui.chat.bytes",
                $"{Measured(bytes, "managed bytes")} in the least scrolling frame without a new message (aim {Aim("0")})"
            );
        }
        finally
        {
            BenchUI.Stop();
        }
    }

    static (double median, double worst, int rows, long bytes) Measure(bool chat)
    {
        Device.SetScreenSize(1280, 900);
        var root = new SceneObject("ChatPanel");
        // The root stays inactive until the list below has its template and spacing, so the tree
        // is not active while half configured.
        root.SetActive(false);
        root.AddComponent<Canvas>();
        var viewObject = new SceneObject("View");
        viewObject.Transform.SetParent(root.Transform, false);
        RectTransform
            .Of(viewObject)
            .SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 600), Vector2.Zero);
        var view = viewObject.AddComponent<ScrollView>();
        view.Horizontal = false;
        // Without inertia, the position written in the frame loop is what moves the view.
        view.Inertia = false;
        var contentObject = new SceneObject("Content");
        contentObject.Transform.SetParent(viewObject.Transform, false);
        var content = RectTransform.Of(contentObject);
        content.SetLayout(new(0, 1), new(0, 1), new(0, 1), new(400, 0), Vector2.Zero);
        view.Content = content;
        var rowObject = new SceneObject("Row");
        rowObject.Transform.SetParent(contentObject.Transform, false);
        RectTransform
            .Of(rowObject)
            .SetLayout(new(0, 1), new(0, 1), new(0, 1), new(380, 40), Vector2.Zero);
        var template = rowObject.AddComponent<UIEndLessListItem>();
        rowObject.AddComponent<BindingNode>();
        rowObject.AddComponent<Image>();

        var nodes = UIRecyclePool<BindingNodeData>.Get();
        int next = 1000;
        ChatList? chatList = null;
        ChatBubble? bubble = null;
        UIEndLessList? list = null;
        if (chat)
        {
            // The bubble is not parented to the root, so it needs its own destroy call at the end.
            bubble = new SceneObject("Bubble").AddComponent<ChatBubble>();
            bubble.collectTexts = [null];
            bubble.orignSize = [40];
            chatList = contentObject.AddComponent<ChatList>();
            chatList.Template = template;
            chatList.chatBubble = bubble;
            chatList.ElementMinSize = new(380, 40);
            chatList.SpacingSize = new(0, 6);
        }
        else
        {
            list = contentObject.AddComponent<UIEndLessList>();
            list.Template = template;
            list.SpacingSize = new(0, 6);
        }
        root.SetActive(true);
        Engine.Frame(1.0 / 60.0);
        // Valid only in the chat pass, where bubble and chatList are set. Dropping node 0 once the
        // count passes the cap keeps the total level, so later messages do not lengthen the list.
        void Say()
        {
            bubble!.Measure("message", false);
            nodes.CreateChildNodeData(next++, null, -1);
            if (nodes.Count() > ChatList.maxBubbleCount)
                nodes.RemoveChildNodeData(0);
            chatList!.RegistDataBind(nodes);
        }
        if (chat)
            for (int i = 0; i < 100; i++)
                Say();
        else
        {
            for (int i = 0; i < 100; i++)
                nodes.CreateChildNodeData(next++, null, -1);
            list!.RegistDataBind(nodes);
        }
        var frameMs = new double[Frames];
        long leastBytes = long.MaxValue;
        int rows = -1;
        bool steady = true;
        for (int f = 0; f < Frames; f++)
        {
            // The view scrolls a screen up and back every two seconds; a message comes every third frame.
            float y = 2000 + 1500 * MathF.Sin(f * MathF.PI / 60);
            content.AnchoredPosition = new Vector2(0, y);
            bool message = chat && f % 3 == 0;
            // Both counters start after the position is set, so they cover the message, if there
            // is one, and the engine frame. The byte counter sees this thread's allocations only.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t = Stopwatch.GetTimestamp();
            if (message)
                Say();
            Engine.Frame(1.0 / 60.0);
            frameMs[f] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            // The first second is left out of the byte figure, and so are message frames; in the
            // chat pass frame 61 is the first to count. The frame times keep all 600 frames.
            if (f >= 60 && !message)
                leastBytes = Math.Min(leastBytes, GC.GetAllocatedBytesForCurrentThread() - bytes);
            if (chatList != null)
            {
                // The first frame's count becomes the reference, and a different count in a later
                // frame fails the run after the loop.
                if (rows < 0)
                    rows = chatList.RowViews.Count;
                steady &= rows == chatList.RowViews.Count;
            }
        }
        if (!steady)
            throw new InvalidOperationException("the chat list's row views changed in number");
        // Sorting puts the median at index 300, the upper of the two middle values, and the worst
        // frame last.
        Array.Sort(frameMs);
        nodes.Destroy();
        EngineObject.DestroyNow(root);
        if (bubble != null)
            EngineObject.DestroyNow(bubble.SceneObject);
        return (
            frameMs[Frames / 2],
            frameMs[^1],
            rows,
            leastBytes == long.MaxValue ? 0 : leastBytes
        );
    }
}
