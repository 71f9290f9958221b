using Assets.Scripts.ViDizurevoz.IO;
using ViDizurevoz.Runtime.IO;
using VxEngine;
using VxEngine.Scripting;

namespace ViDizurevoz.IO;

// The key front end: named key definitions, their handlers and the names forwarded to the scripts.
public sealed partial class InputManager
{
    /// <summary>Forwards the key's events to "onHandleCSKeyEvent"; a second registration of a name changes nothing.</summary>
    public void RegisterKeyEvent(string name, bool needUpdate)
    {
        if (string.IsNullOrEmpty(name) || !LuaKeyEventSet.Add(name))
            return;
        AddKeyHandle(name, null, needUpdate);
    }

    /// <summary>Watches the key for a handler; the scripts hear it only if the name is also registered alone.</summary>
    public void RegisterKeyEvent(string name, Action<bool>? onKeyStateHandler, bool needUpdate)
    {
        if (string.IsNullOrEmpty(name))
            return;
        AddKeyHandle(name, onKeyStateHandler, needUpdate);
    }

    void AddKeyHandle(string name, Action<bool>? onKeyStateHandler, bool needUpdate)
    {
        if (m_KeyDefs.TryGetValue(name, out var def))
        {
            def.AddHandler(onKeyStateHandler);
            return;
        }
        if (!InputAxes.IsDefined(name))
            VxLog.Error(LogModule, $"key \"{name}\": no input axis of that name", false);
        def = new KeyDef(name, onKeyStateHandler, needUpdate);
        m_KeyDefs[name] = def;
        m_KeyOrder.Add(def);
    }

    /// <summary>Stops forwarding the key to the scripts; the definition is still polled.</summary>
    public void RemoveRegisteredKeyEvent(string name)
    {
        if (name != null)
            LuaKeyEventSet.Remove(name);
    }

    public void RemoveRegisteredKeyEvent(string name, Action<bool>? onKeyStateHandler)
    {
        if (name != null && m_KeyDefs.TryGetValue(name, out var def))
            def.RemoveHandler(onKeyStateHandler);
    }

    public void RemoveAllRegisteredKeyEvent() => LuaKeyEventSet.Clear();

    /// <summary>
    /// Hands a key event of a registered name to "onHandleCSKeyEvent" with a pooled record, which goes back to the
    /// pool as soon as the call returns.
    /// </summary>
    [ScriptHidden]
    public void HandleKeyEvent(string name, bool isDown, float keyState)
    {
        if (!LuaKeyEventSet.Contains(name))
            return;
        var value = InputKeyValue.CreateEx(name, isDown, keyState);
        try
        {
            ScriptCallbacks.Call(LUA_FUNCTION_NAME_ON_HANDLE_KEY_EVENT, value);
        }
        finally
        {
            value.Recycle();
        }
    }

    void UpdateKeyEvent()
    {
        if (!m_enableKeyEvent)
            return;
        m_KeyWalk.Clear();
        m_KeyWalk.AddRange(m_KeyOrder);
        for (int i = 0; i < m_KeyWalk.Count; i++)
            m_KeyWalk[i]?.OnUpdate(this);
        m_KeyWalk.Clear();
    }
}
