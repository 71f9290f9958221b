using VxEngine;
using VxEngine.Scripting;

namespace Game.Runtime;

/// <summary>The custom control layout editor, which the game UI installs at start-up for the runtime utility to reach.</summary>
public interface ICustomControlEditor
{
    bool IsChange();
    void QuitPanel();
    float GetSavedAlpha(string name);
    void SaveDate();
    void ResetDate();
    void MoveButton(int eventType);
    void SizeChange(float fill);
    void ColorChange(float fill);
    void BeforeNeedCreate(bool flag, LuaFunction? openUIFunc, LuaFunction? closeUIFunc);
}

/// <summary>The UI operation recorder, which the game UI installs at start-up for the runtime utility to reach.</summary>
public interface IUIOperationRecorder
{
    bool Enabled { get; set; }
    bool VisualizationEnabled { set; }
    string? FilePath { set; }

    /// <summary>Whether a recorder object exists to own the log.</summary>
    bool HasInstance { get; }

    /// <summary>The full path of the log being written, none while closed.</summary>
    string? OpenFilePath { get; }
    void Open();
    void Close();
    void WriteFromScript(string info);
}
