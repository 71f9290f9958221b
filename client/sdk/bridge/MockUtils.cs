using System.Text.RegularExpressions;
using VxEngine;
using WyvlinkSdk;

namespace WyvlinkLib;

public enum MockMode
{
    Optional = 0,
    EnableAll = 1,
    DisableAll = 2,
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
        foreach (var file in Directory.GetFiles(Folder))
        {
            if (!MockFileName().IsMatch(Path.GetFileName(file)))
                continue;
            EngineLog.Info("Mock File:" + file);
            JSON module;
            try
            {
                module = JSON.Parse(File.ReadAllText(file));
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
            {
                EngineLog.Error(file + ": " + e.Message);
                return;
            }
            var mode = (MockMode)DataUtils.GetInt(module, "mode");
            if (mode == MockMode.DisableAll)
                continue;
            foreach (var method in module["methods"]?.Items ?? [])
                if (
                    mode == MockMode.EnableAll
                    || method["enable"] is { Kind: JSONKind.Bool, AsBool: true }
                )
                    MethodMockData[DataUtils.GetString(method, "target")] = method["data"];
            foreach (var ev in module["events"]?.Items ?? [])
                if (
                    mode == MockMode.EnableAll
                    || ev["enable"] is { Kind: JSONKind.Bool, AsBool: true }
                )
                    EventMockData[DataUtils.GetString(ev, "target")] = [.. ev["data"]?.Items ?? []];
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
