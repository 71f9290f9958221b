using System.Buffers.Binary;

namespace ViDizurevoz.SceneManagement;

/// <summary>
/// Writes the area trigger file: a table of scenes (id, offset past the table, record count), then each scene's
/// trigger records, each after its length. The content builder writes it; the client reads it with
/// <c>AreaTriggerFile</c>.
/// </summary>
public static class AreaTriggerRecords
{
    /// <summary>The bytes of a trigger file holding the given scenes, in order; for the exporter and tests.</summary>
    public static byte[] Write(
        IReadOnlyList<(int SceneId, IReadOnlyList<TriggerInfo?> Triggers)> scenes
    )
    {
        using var records = new MemoryStream();
        var table = new byte[12 * scenes.Count];
        for (int i = 0; i < scenes.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(table.AsSpan(12 * i), scenes[i].SceneId);
            BinaryPrimitives.WriteInt32LittleEndian(table.AsSpan(12 * i + 4), (int)records.Length);
            BinaryPrimitives.WriteInt32LittleEndian(
                table.AsSpan(12 * i + 8),
                scenes[i].Triggers.Count
            );
            foreach (var t in scenes[i].Triggers)
            {
                byte[] bytes = t?.Serialize() ?? BitConverter.GetBytes(-1);
                records.Write(BitConverter.GetBytes(bytes.Length));
                records.Write(bytes);
            }
        }
        using var file = new MemoryStream();
        file.Write(BitConverter.GetBytes(scenes.Count));
        file.Write(table);
        records.Position = 0;
        records.CopyTo(file);
        return file.ToArray();
    }
}
