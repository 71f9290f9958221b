using VxEngine;
using VxEngine.Content;
using VxGame.Log;

namespace ViDizurevoz.Resource;

public sealed unsafe partial class ResourceSystem
{
    /// <summary>
    /// Reads <paramref name="bufferLength"/> bytes at <paramref name="offset"/> of the resource's file into the
    /// buffer, as a job: the returned read can be polled, waited for, or named as the dependency of the job that
    /// parses the bytes. A range that runs past the end of the file fails. The buffer must stay
    /// allocated until the read has ended; disposing the read waits for it.
    /// </summary>
    public static RangeRead ReadFileAsync(
        ResourceId resource,
        void* buffer,
        long bufferLength,
        long offset
    ) => system!.readFileAsync(resource, buffer, bufferLength, offset);

    public static RangeRead ReadFileAsync(
        string path,
        void* buffer,
        long bufferLength,
        long offset = 0
    ) => ReadFileAsync(RegisterScene(path), buffer, bufferLength, offset);

    private RangeRead readFileAsync(
        ResourceId resource,
        void* buffer,
        long bufferLength,
        long offset
    )
    {
        var path = resourcePathFunc(resource);
        var full = UnsafePath.Create();
        try
        {
            if (EditorNetworkingFileSystem.IsUsingEditorNFS())
                full.Append(VfsPath.RootPrefix);
            full.Append(path.AsSpan());
            string text = full.ToString();
            if (offset < 0 || bufferLength < 0 || (buffer == null && bufferLength > 0))
                // The engine refuses the range itself and logs why, naming the file.
                return VxFileSystem.ReadRangeAsync(text, -1, -1, null);
            if (!VxFileSystem.TryGetLocation(text, out _))
            {
                Log.Error(
                    Module,
                    $"ReadFileAsync resource ==> {resource} {text} 资源在路径下不存在！",
                    false
                );
                return VxFileSystem.ReadRangeAsync(text, 0, 0, null);
            }
            // A range the file cannot fill fails, naming the file: a short read would leave the rest of the
            // caller's memory as it was, to be parsed as if it had been read.
            int count = (int)Math.Min(bufferLength, int.MaxValue);
            return VxFileSystem.ReadRangeAsync(text, offset, count, (byte*)buffer);
        }
        finally
        {
            full.Dispose();
            path.Dispose();
        }
    }
}
