using System.Text.RegularExpressions;
using VxEngine;
using VxEngine.Canvas;
using WyvlinkSdk;

namespace WyvlinkLib;

public enum MockMode
{
    Optional = 0,
    EnableAll = 1,
    DisableAll = 2,
}

#pragma warning disable IDE1006, CA1051

/// <summary>One mock data file: a module's made-up events and answers.</summary>
public sealed class MockModule : IJsonRecord
{
    public string? name;
    public int mode;
    public List<MockEvent>? events;
    public List<MockMethod>? methods;
}

public sealed class MockEvent : IJsonRecord
{
    public string? target;
    public bool enable;
    public List<JSON>? data;
}

public sealed class MockMethod : IJsonRecord
{
    public string? target;
    public int type;
    public bool enable;
    public JSON? param;
    public JSON? data;
}

/// <summary>Made-up answers from the data files of the folder "Mock", for the editor and tests.</summary>
public static partial class MockUtils
{
    public static readonly Dictionary<string, JSON?> MethodMockData = new(StringComparer.Ordinal);
    public static readonly Dictionary<string, List<JSON>> EventMockData = new(
        StringComparer.Ordinal
    );

    [GeneratedRegex("(.json)$")]
    private static partial Regex MockFileName();

    /// <summary>The folder the files are read from; the installed data's "Mock" folder.</summary>
    public static string Folder => Path.Combine(App.PackagedDataPath, "Mock");

    public static void InitMockData()
    {
        if (!Directory.Exists(Folder))
            return;
        // Listed by name, so that which file wins does not depend on the file system's order.
        var files = Directory.GetFiles(Folder);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (!MockFileName().IsMatch(Path.GetFileName(file)))
                continue;
            EngineLog.Info("Mock File:" + file);
            MockModule module;
            try
            {
                module = JsonMapper.ToObject<MockModule>(File.ReadAllText(file));
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
            {
                EngineLog.Error(file + ": " + e.Message);
                return;
            }
            var mode = (MockMode)module.mode;
            if (mode == MockMode.DisableAll)
                continue;
            foreach (var method in module.methods ?? [])
                if (mode == MockMode.EnableAll || method.enable)
                    MethodMockData[method.target ?? ""] = method.data;
            foreach (var ev in module.events ?? [])
                if (mode == MockMode.EnableAll || ev.enable)
                    EventMockData[ev.target ?? ""] = ev.data ?? [];
        }
    }

    public static void ClearMockData()
    {
        MethodMockData.Clear();
        EventMockData.Clear();
    }

    public static bool Call(string target, JSON? param, BridgeCallBack? callback)
    {
        if (!MethodMockData.TryGetValue(target, out var answer))
            return false;
        Wyvlink.CallMock(target, param, answer, callback);
        return true;
    }

    public static bool CallSync(string target, out object? value)
    {
        value = null;
        if (!MethodMockData.TryGetValue(target, out var answer))
            return false;
        value = DataUtils.Plain(answer);
        return true;
    }

    public static JSON? GetEventMockData(string target, string tag)
    {
        if (!EventMockData.TryGetValue(target, out var list) || list.Count == 0)
            return null;
        foreach (var ev in list)
            if (ev["tag"] is { } t && t.TextForm() == tag)
                return ev;
        return list[0];
    }

    public static void InvokeMockEvent(string target, string tag)
    {
        if (GetEventMockData(target, tag) is { } ev)
            BridgeCore.InvokeMockEvent(target, ev);
    }

    public static void InvokeMockEvent(string target, JSON data)
    {
        if (EventMockData.ContainsKey(target))
            BridgeCore.InvokeMockEvent(target, data);
    }
}
