using System.Text;
using ViDizurevoz.PatchManagement;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxFuzz;

// What patching downloads: the file lists and the version and head-code documents. A broken one is refused with
// an error naming it (a format error), never another failure.
public static partial class Targets
{
    private static IFuzzSession PatchLists() =>
        new Session(
            [
                FilesInfoFormat.Write([
                    ("scripts/hello.lua", new string('a', 32), 19, 0),
                    ("textures/crate.png", new string('b', 32), 4000, 1),
                    ("名前/ファイル.txt", new string('c', 32), 0, 2),
                ]),
                FilesInfoFormat.Write([]),
                new AppVersionInfo { PatchVersion = 3, PatchUrl = "http://h/" }.ToBytes(),
                new AppHeadCode { VersionInfoUrl = "http://h/", LuaCode = "x = 1" }.ToBytes(),
            ],
            input =>
            {
                try
                {
                    FilesInfoFormat.Parse(input, "files_info");
                }
                catch (ContentFormatException) { }
                try
                {
                    AppVersionInfo.Parse(input);
                }
                catch (FormatException) { }
                try
                {
                    AppHeadCode.Parse(input);
                }
                catch (FormatException) { }
            }
        );
}
