/*
 * Elements attach play and stop handlers to the animation and effect properties, and playing or
 * stopping walks those lists, so nothing happens while no element is attached. The two function
 * properties hold one callback each and call it on request, while the transform property works
 * directly on a live engine transform. A setter does nothing for an unchanged value; otherwise all
 * but the transform's announce the change. Recyle ends by handing the instance to a pool, so it
 * must not be used after that.
 */
using VxEngine;

namespace VxGame.UI.Runtime.Models;

// The properties that carry an action rather than a shown value: animations, effects, native and script functions,
// and the transform that a panel hands to its script.

/// <summary>The name of an animation clip that the bound elements play on request.</summary>
public sealed class PropertyAnimation : PropertyBinding<string?>
{
    /// <summary>Plays the clip with the given name key; the result is ignored.</summary>
    public delegate int PlayEffectAction(int typeId, bool forward, bool queuePlay);

    string? m_Value;
    /// <summary>
    /// Both lists belong to the current name only: changing the name empties them.
    /// </summary>
    internal readonly List<PlayEffectAction> PlayActionList = [];
    internal readonly List<Action<int>> StopActionList = [];

    public string? Value
    {
        get => m_Value;
        set
        {
            // Setting the same name again stops here, so the handlers stay attached and no change
            // is announced.
            if (string.Equals(m_Value, value, StringComparison.Ordinal))
                return;
            m_Value = value;
            // A new name waits for the elements to bind to it again.
            PlayActionList.Clear();
            StopActionList.Clear();
            // Announced only after both lists are empty, so that handlers added by listeners while
            // they react to the change survive. Clearing afterwards would drop them.
            RaiseValueChange();
            NotifyChange(value);
        }
    }

    public void Play(bool forward, bool queuePlay)
    {
        if (PlayActionList.Count == 0 || m_Value == null)
            return;
        // Handlers receive a number, not the name. DataBindInfo.BindAnimation stores the same hash
        // as AnimationKey, which is how TryGetAnimation finds the clip.
        int key = UIRuntimeTools.GetHashCode(m_Value);
        for (int i = 0; i < PlayActionList.Count; i++)
            PlayActionList[i](key, forward, queuePlay);
    }

    public void PlayQueue(string animationName, bool forward)
    {
        // With a changed name the setter drops the old handlers, so the play below reaches only
        // those attached during its notifications, and returns if there are none. With an
        // unchanged name the existing handlers are used.
        Value = animationName;
        if (PlayActionList.Count == 0 || m_Value == null)
            return;
        int key = UIRuntimeTools.GetHashCode(m_Value);
        for (int i = 0; i < PlayActionList.Count; i++)
            PlayActionList[i](key, forward, true);
    }

    /// <summary>
    /// The handlers stay in their lists, so the clip can be played again without a new binding.
    /// </summary>
    public void Stop()
    {
        if (StopActionList.Count == 0 || m_Value == null)
            return;
        int key = UIRuntimeTools.GetHashCode(m_Value);
        for (int i = 0; i < StopActionList.Count; i++)
            StopActionList[i](key);
    }

    public override string ToString() => m_Value ?? "";

    public override void Recyle()
    {
        base.Recyle();
        // The field is cleared directly, since going through Value would raise a change while the
        // instance is on its way to the pool.
        m_Value = null;
        PlayActionList.Clear();
        StopActionList.Clear();
        RecyleToPool(this);
    }
}

/// <summary>An effect controller: the bound UI effects add their play and stop handlers.</summary>
public sealed class PropertyEffect : PropertyBinding<string?>
{
    public delegate void PlayEffectAction();

    string m_Value = "";
    List<PlayEffectAction>? m_PlayActionList;
    List<Action<bool>>? m_StopActionList;

    public void AddPlayAction(PlayEffectAction playAction)
    {
        m_PlayActionList ??= new List<PlayEffectAction>(2);
        // Delegates are equal when target and method are equal, so an effect that binds the same
        // handler twice still plays once.
        if (!m_PlayActionList.Contains(playAction))
            m_PlayActionList.Add(playAction);
    }

    public void AddStopAction(Action<bool> stopAction)
    {
        m_StopActionList ??= new List<Action<bool>>(2);
        if (!m_StopActionList.Contains(stopAction))
            m_StopActionList.Add(stopAction);
    }

    public void Play()
    {
        if (m_PlayActionList == null)
            return;
        for (int i = 0; i < m_PlayActionList.Count; i++)
            m_PlayActionList[i]();
    }

    public void Stop(bool unLoad)
    {
        if (m_StopActionList == null)
            return;
        for (int i = 0; i < m_StopActionList.Count; i++)
            m_StopActionList[i](unLoad);
    }

    public override string ToString() => m_Value;

    public override void Recyle()
    {
        base.Recyle();
        m_Value = "";
        // The lists are emptied but kept, so a reused instance carries no old effects and needs no
        // new lists.
        m_PlayActionList?.Clear();
        m_StopActionList?.Clear();
        RecyleToPool(this);
    }
}

/// <summary>A named native action that its owner sets and scripts invoke.</summary>
public sealed class PropertyFunction : PropertyObject
{
    string? m_FunctionName;

    /// <summary>The native callback; the owner sets it directly.</summary>
    public Action? Function;

    public string? Value
    {
        get => m_FunctionName;
        set
        {
            if (string.Equals(m_FunctionName, value, StringComparison.Ordinal))
                return;
            m_FunctionName = value;
            // Only a changed name is announced; assigning Function raises nothing.
            RaiseValueChange();
        }
    }

    public void Invoke() => Function?.Invoke();

    /// <summary>
    /// With a callback set, its method name is appended: a method Open gives
    /// "PropertyFunctionInvokeOpen".
    /// </summary>
    public override string ToString() =>
        Function == null
            ? "PropertyFunctionInvoke"
            : "PropertyFunctionInvoke" + Function.Method.Name;

    public override void Recyle()
    {
        base.Recyle();
        m_FunctionName = null;
        Function = null;
        RecyleToPool(this);
    }
}

/// <summary>A script function in a data source; a panel's "eventDispatcher" receives its elements' events.</summary>
public sealed partial class PropertyLuaFunction : PropertyObject
{
    UIEventHandler? m_Value;

    public UIEventHandler? Value
    {
        get => m_Value;
        set
        {
            // Compared by reference, so another handler object counts as a change even if it calls
            // the same script function.
            if (ReferenceEquals(m_Value, value))
                return;
            m_Value = value;
            RaiseValueChange();
        }
    }

    /// <summary>
    /// Swaps the handler without waking listeners. Proxy reads m_Value on each use, so the next
    /// call already goes to the new handler.
    /// </summary>
    internal void SetValueSilently(UIEventHandler? value) => m_Value = value;

    IUIEventAction? Proxy => m_Value?.Proxy;

    public void InvokeLuaFunction() => Proxy?.Call();

    public override string ToString() => "Function";

    public override void Recyle()
    {
        base.Recyle();
        // The proxy is reached through m_Value, so it has to be destroyed before the reference is
        // dropped.
        m_Value?.Proxy?.Destroy();
        m_Value = null;
        RecyleToPool(this);
    }
}

/// <summary>The transform of an element, handed to the script so that it can move it and measure it on screen.</summary>
public sealed class PropertyTransform : PropertyObject
{
    Transform? m_Value;
    SceneObject? m_SceneObject;

    internal Transform? Value
    {
        // A destroyed engine object can leave a non-null reference behind; IsAlive turns that into
        // null, so the methods below need only a null test.
        get => EngineObject.IsAlive(m_Value) ? m_Value : null;
        set
        {
            // Both sides are reduced to live or null first, so replacing a destroyed transform
            // with null counts as no change.
            var current = EngineObject.IsAlive(m_Value) ? m_Value : null;
            var next = EngineObject.IsAlive(value) ? value : null;
            if (ReferenceEquals(current, next))
                return;
            m_Value = next;
            if (next != null)
                m_SceneObject = next.SceneObject;
        }
    }

    internal SceneObject? SceneObject => m_SceneObject;

    /// <summary>
    /// Without a live transform the three setters do nothing, so a script may keep calling them
    /// after the element is gone.
    /// </summary>
    public void SetLocalPosition(float x, float y, float z)
    {
        if (Value is { } t)
            GUIDataBindTools.SetLocalPosition(t, new System.Numerics.Vector3(x, y, z));
    }

    public void SetLocalRotation(float x, float y, float z)
    {
        if (Value is { } t)
            t.LocalEulerAngles = new System.Numerics.Vector3(x, y, z);
    }

    public void SetLocalScale(float x, float y, float z)
    {
        if (Value is { } t)
            t.LocalScale = new System.Numerics.Vector3(x, y, z);
    }

    /// <summary>
    /// Zero also stands for a missing transform, so the result alone does not tell that case from a
    /// real position at zero.
    /// </summary>
    public System.Numerics.Vector3 GetScreenPosition() =>
        Value is { } t ? Core.UIScreenMath.ScreenPosition(t) : System.Numerics.Vector3.Zero;

    public System.Numerics.Vector3 GetScreenPositionByLeftUpOrign() =>
        Value is { } t
            ? Core.UIScreenMath.ScreenPositionFromTopLeft(t)
            : System.Numerics.Vector3.Zero;

    public System.Numerics.Vector2 GetScreenWidthAndHeight() =>
        Value is { } t ? Core.UIScreenMath.ScreenSize(t) : System.Numerics.Vector2.Zero;

    public override string ToString() => Value is { } t ? t.SceneObject.Name : "Transform";

    public override void Recyle()
    {
        base.Recyle();
        m_Value = null;
        RecyleToPool(this);
    }
}
