using System.Text;
using ViDizurevoz;
using ViDizurevoz.AppProcedure;
using VxEngine;
using VxEngine.Canvas;
using VxEngine.Content;

namespace VxFuzz;

// The files start-up reads before the game runs: the download package list, the framework settings and a
// language's start-up texts. Each refuses what it cannot read with an error naming the file, never another failure.
public static partial class Targets
{
    private static IFuzzSession StartupFiles() =>
        new Session(
            [
                Encoding.UTF8.GetBytes(
                    "{ \"datas\": [ { \"name\": \"a.pack\", \"size\": 1024 } ] }"
                ),
                Encoding.UTF8.GetBytes("{ \"LogicFPS\": 30, \"AppUIRootName\": \"UIRoot\" }"),
                Encoding.UTF8.GetBytes("{ \"STATE_SUCCESS\": \"Entering the game\" }"),
            ],
            input =>
            {
                try
                {
                    VxfsDatas.Parse(input);
                }
                catch (ContentFormatException) { }
                try
                {
                    ViDizurevozSettings.Parse(input);
                }
                catch (ContentFormatException) { }
                try
                {
                    AppTextContent.Parse(input, "en_us.asset");
                }
                catch (ContentFormatException) { }
            }
        );
}
