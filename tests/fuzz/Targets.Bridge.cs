using System.Globalization;
using System.Text;
using Game.ViewObject.Bridge.Tests;

namespace VxFuzz;

public static partial class Targets
{
    private const int k_BridgeSlots = 64;

    /// <summary>
    /// Shared command arrays: an input is the array's slots from slot 1 (the end mark) on, one a line, each a
    /// number ("n"), a boolean ("T", "F"), a string ("s") or nil (anything else). Seeds are what the record
    /// writer puts there for a few commands; the walk must take any array without an exception escaping.
    /// </summary>
    private static IFuzzSession Bridge()
    {
        var host = new BridgeHost(capacity: k_BridgeSlots);
        int a = host.ViewObject().view.ViewId;
        int b = host.ViewObject().view.ViewId;
        host.Lua(
            """
            function FuzzDump()
              local out = {}
              for i = 1, cmds[1] do
                local v, t = cmds[i], type(cmds[i])
                if t == "number" then out[#out + 1] = "n" .. string.format("%.17g", v)
                elseif t == "boolean" then out[#out + 1] = v and "T" or "F"
                elseif t == "string" then out[#out + 1] = "s" .. v
                else out[#out + 1] = "_" end
              end
              return table.concat(out, "\n")
            end
            """
        );
        var seeds = new List<byte[]>();
        foreach (
            var commands in (string[])
                [
                    $"Commands.AddCampRelation({a}, 3) Commands.ReplaceCampRelation({a}, 4) Commands.AddEntityRotation({b}, 90, 10) Commands.RemoveCampRelation({b})",
                    $"Commands.AddPlayerSpeedXZ({a}, 1, 2, 3, 4, 5, true, 6) Commands.SetCameraRotation({b}, true) Commands.RemoveLookAt({a})",
                    $"Commands.RemoveEntityRotation({b}) Commands.AddCampRelation(999999, 2)",
                ]
        )
        {
            host.Lua(commands);
            seeds.Add(Encoding.UTF8.GetBytes(host.Lua<string>("FuzzDump()")));
            host.Walk();
        }
        return new Session(
            seeds,
            input =>
            {
                host.Lua(Chunk(input));
                host.Walk();
                host.Errors.Clear();
            },
            host.Dispose
        );
    }

    private static string Chunk(byte[] input)
    {
        var chunk = new StringBuilder($"for i = 1, {k_BridgeSlots} do cmds[i] = nil end ");
        var lines = Encoding.UTF8.GetString(input).Split('\n');
        for (int i = 0; i < lines.Length && i < k_BridgeSlots; i++)
        {
            string line = lines[i];
            string value =
                line.Length == 0
                    ? "nil"
                    : line[0] switch
                    {
                        'n' => Number(line[1..]),
                        'T' => "true",
                        'F' => "false",
                        's' => Quoted(line[1..]),
                        _ => "nil",
                    };
            chunk.Append(CultureInfo.InvariantCulture, $"cmds[{i + 1}] = {value} ");
        }
        return chunk.ToString();
    }

    private static string Number(string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
            return "0";
        if (double.IsNaN(d))
            return "(0/0)";
        if (double.IsInfinity(d))
            return d > 0 ? "(1/0)" : "(-1/0)";
        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    // Every byte as a decimal escape, so that no input can end the string early.
    private static string Quoted(string text)
    {
        var s = new StringBuilder("\"");
        foreach (byte b in Encoding.UTF8.GetBytes(text))
            s.Append(CultureInfo.InvariantCulture, $"\\{b:D3}");
        return s.Append('"').ToString();
    }
}
