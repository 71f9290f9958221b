namespace Vx.Bench;

/// <summary>
/// The folder that holds <c>sample/</c> and <c>build/</c>, found as the client finds it without <c>--root</c>: the
/// folder the program was started from, wherever the benchmark itself was built.
/// </summary>
public static class ContentRoot
{
    /// <summary>The content root; throws, naming the folder it tried, when that holds no <c>sample/</c>.</summary>
    public static string Path
    {
        get
        {
            string root = Directory.GetCurrentDirectory();
            if (!Directory.Exists(System.IO.Path.Combine(root, "sample")))
                throw new DirectoryNotFoundException(
                    $"{root}: no sample/ folder here; start the benchmark from the folder that holds sample/ and build/, as the client is started"
                );
            return root;
        }
    }
}
