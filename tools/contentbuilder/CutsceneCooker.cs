using Game.Cutscene;
using VxEngine;
using VxEngine.Content;
using VxEngine.Timeline.Format;

namespace VxTools.ContentBuilder;

/// <summary>
/// Reads every cut-scene file of the source before it is packed: a file that is not of the format fails the cook,
/// naming it; a track that cannot play (an unknown kind, a clip past the end, a binding to an object the cut-scene
/// does not have) is noted by name, since the game mutes it and plays the rest. The kinds that play are the
/// engine's and the game's.
/// </summary>
public static class CutsceneCooker
{
    public static int CheckAll(
        IEnumerable<string> files,
        Func<string, string> relative,
        TextWriter log
    )
    {
        int count = 0;
        foreach (string file in files)
        {
            if (!file.EndsWith(CutsceneFile.Extension, StringComparison.OrdinalIgnoreCase))
                continue;
            foreach (var note in Check(relative(file), File.ReadAllBytes(file)))
                log.WriteLine($"  note: {note}");
            count++;
        }
        return count;
    }

    /// <summary>The notes of one file; throws a <see cref="ContentSourceException"/> when it is not a cut-scene.</summary>
    public static List<string> Check(string file, byte[] bytes)
    {
        CutsceneDocument document;
        try
        {
            document = CutsceneFile.Read(file, bytes);
        }
        catch (ContentFormatException e)
        {
            throw new ContentSourceException(file, 0, e.Message[(file.Length + 2)..]);
        }
        var notes = new List<string>();
        foreach (
            var p in document.Check(k =>
                CutsceneFile.EngineKinds.Contains(k) || GameTrackKinds.Names.Contains(k)
            )
        )
            notes.Add($"{file}: track \"{p.Track}\": {p.Message}; the game mutes it");
        return notes;
    }
}
