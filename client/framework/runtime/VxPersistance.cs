/*
 * Forwards preference calls unchanged to Preferences, so scripts and client share one set of keys,
 * and writes text files through a static method that needs no instance and touches no preference.
 */
using System.Text;
using ViDizurevoz.Common;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.Utility;

/// <summary>The scripts' face of the player preferences, and a text file writer.</summary>
[ScriptBound]
public sealed class VxPersistance : Singleton<VxPersistance>
{
    public void Save() => Preferences.Save();

    public bool HasKey(string key) => Preferences.HasKey(key);

    public void DeleteKey(string key) => Preferences.DeleteKey(key);

    /// <summary>Removes every key, the client's own keys included.</summary>
    public void DeleteAll() => Preferences.DeleteAll();

    public void SetInt(string key, int value) => Preferences.SetInt(key, value);

    public int GetInt(string key, int defaultValue) => Preferences.GetInt(key, defaultValue);

    public void SetFloat(string key, float value) => Preferences.SetFloat(key, value);

    public float GetFloat(string key, float defaultValue) =>
        Preferences.GetFloat(key, defaultValue);

    public void SetString(string key, string value) => Preferences.SetString(key, value);

    public string GetString(string key, string defaultValue) =>
        Preferences.GetString(key, defaultValue);

    /// <summary>Writes the text and a line feed, replacing the file or adding to it; failures are logged, never thrown.</summary>
    public static void SaveStringToFile(bool append, string path, string content)
    {
        try
        {
            // Covers a replacement and a first write. An append to an existing file skips this,
            // because its folder must already be there.
            if (!append || !File.Exists(path))
            {
                if (File.Exists(path))
                    File.Delete(path);
                // A bare file name gives an empty directory, which is skipped below because
                // CreateDirectory rejects an empty path.
                string dir = VxAssemby.VxPathGetDirectoryName(path);
                if (dir.Length > 0 && !Directory.Exists(dir))
                    Directory.CreateDirectory(dir);
            }
            // Append mode also creates a missing file, so appending to a new path works.
            using var stream = new FileStream(
                path,
                append ? FileMode.Append : FileMode.Create,
                FileAccess.Write
            );
            // The encoding writes no byte order mark, so a new file starts with the content
            // itself.
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            writer.Write(content);
            writer.Write('\n');
            writer.Flush();
        }
        catch (Exception e)
        {
            // A null path also ends up here. The method returns nothing, so the log is the sole
            // sign of failure.
            EngineLog.Error(e.ToString());
        }
    }
}
