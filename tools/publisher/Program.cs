/*
 * Turns the command line into PublishOptions and runs Publisher.Publish once. The exit code is 2
 * for a bad command line, found before anything is written, 1 when publishing fails on files or
 * content, and 0 on success.
 */
using System.Globalization;
using VxTools.Publisher;

// publisher BASE NEW OUT [--url URL] [--version N] [--res-version N] [--key FILE] [--mark MARK] [--language LANG] [--lua CODE]
if (args.Length < 3)
{
    Console.Error.WriteLine(
        "usage: publisher BASE NEW OUT [--url URL] [--version N] [--res-version N] [--key FILE] [--mark MARK] [--language LANG] [--lua CODE]"
    );
    return 2;
}
// The default key lies beside the output folder, not in it, so it stays out of the published tree
// and neighbouring outputs share it.
var options = new PublishOptions
{
    BaseFolder = args[0],
    NewFolder = args[1],
    Output = args[2],
    KeyFile = Path.Combine(args[2], "..", "publisher-key.der"),
};
for (int i = 3; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own step then reaches the next option; with no value
    // left, i stays put and the message names the option.
    string Next() =>
        i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    try
    {
        switch (args[i])
        {
            case "--url":
                // Leaves exactly one slash at the end, however many were given, because file names
                // are appended directly.
                options.Url = Next().TrimEnd('/') + "/";
                break;
            case "--version":
                options.PatchVersion = long.Parse(Next(), CultureInfo.InvariantCulture);
                break;
            case "--res-version":
                options.ResVersion = int.Parse(Next(), CultureInfo.InvariantCulture);
                break;
            case "--key":
                options.KeyFile = Next();
                break;
            case "--mark":
                options.SpMark = Next();
                break;
            case "--language":
                options.Language = Next();
                break;
            case "--lua":
                options.LuaCode = Next();
                break;
            default:
                Console.Error.WriteLine("publisher: unknown option " + args[i]);
                return 2;
        }
    }
    catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
    {
        Console.Error.WriteLine("publisher: " + e.Message);
        return 2;
    }
}
try
{
    new Publisher(options, Console.Out).Publish();
    return 0;
}
catch (Exception e)
    when (e is IOException or UnauthorizedAccessException or VxEngine.Content.ContentFormatException
    )
{
    Console.Error.WriteLine("publisher: " + e.Message);
    return 1;
}
