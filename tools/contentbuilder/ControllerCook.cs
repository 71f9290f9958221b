/*
 * Compiles a JSON controller to bytes in memory; the caller tests a file with IsController, then
 * stores Cook's result under CookedPath.
 */
using VxGame.PlayableController;

namespace VxTools.ContentBuilder;

/// <summary>Hand-written controllers ("name.controller.json") cooked into the binary file animators load ("name.bytes").</summary>
public static class ControllerCook
{
    public const string Extension = ".controller.json";

    public static bool IsController(string file) =>
        file.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Cuts by length without checking the ending, so IsController must hold first:
    /// "a/b.controller.json" gives "a/b.bytes".
    /// </summary>
    public static string CookedPath(string path) => path[..^Extension.Length] + ".bytes";

    public static byte[] Cook(string file, Action<string> warn)
    {
        try
        {
            return ControllerFile.Write(ControllerJson.Compile(file, File.ReadAllText(file), warn));
        }
        catch (ControllerFormatException e)
        {
            // Drops the leading path and two separator characters from the message, as the path is
            // passed on separately.
            throw new VxEngine.Content.ContentFormatException(file, e.Message[(file.Length + 2)..]);
        }
    }
}
