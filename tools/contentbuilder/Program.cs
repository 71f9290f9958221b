using VxEngine;
using VxTools.ContentBuilder;

// cook SOURCE OUTPUT        cook a content folder into the packaged folder
// tables SOURCE FOLDER      compile only the tables, into a folder (runs from loose folders)
// pack FOLDER PACKAGE       pack a folder into one package (a patch, for example)
// banks SOURCE FOLDER       cook the bank sources of a folder into bank files and the id table
try
{
    switch (args.Length > 0 ? args[0] : "")
    {
        case "cook" when args.Length == 3:
        {
            var cooker = new Cooker(args[1], args[2], Console.Out);
            cooker.Cook();
            if (cooker.PackagesWritten == 0)
                Console.WriteLine("  content is up to date");
            return 0;
        }
        case "tables" when args.Length == 3:
            new Cooker(args[1], args[2], Console.Out).CompileTablesTo(args[2]);
            return 0;
        case "banks" when args.Length == 3:
            foreach (var (path, bytes) in BankCooker.Cook(args[1], Path.GetFullPath, Console.Out))
            {
                string target = Path.Combine(args[2], path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                ReaderSafeWrite.Bytes(target, bytes);
            }
            return 0;
        case "pack" when args.Length == 3:
            Console.WriteLine($"  package {args[2]}: {Packer.Pack(args[1], args[2])} files");
            return 0;
        default:
            Console.Error.WriteLine(
                "usage: contentbuilder cook SOURCE OUTPUT | tables SOURCE FOLDER | banks SOURCE FOLDER | pack FOLDER PACKAGE"
            );
            return 2;
    }
}
catch (Exception e) when (e is ContentSourceException or IOException)
{
    Console.Error.WriteLine($"contentbuilder: {e.Message}");
    return 1;
}
catch (Exception e) when (e is not OutOfMemoryException)
{
    // A fault the cookers did not put in their own words still ends as one line and a failed exit.
    Console.Error.WriteLine($"contentbuilder: {e.GetType().Name}: {e.Message}");
    return 1;
}
