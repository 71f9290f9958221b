namespace VxGame.UI.Runtime;

/// <summary>
/// The receiver of UI events on the script side: the game layer implements it around one script function and
/// passes the key and the arguments on in the same order.
/// </summary>
public interface IUIEventAction
{
    /// <summary>Lets go of the script function.</summary>
    void Destroy();

    void Call();

    void Call<T>(T arg);

    void Call<T1>(int key, T1 arg1);

    void Call<T1, T2>(int key, T1 arg1, T2 arg2);

    void Call<T1, T2, T3>(int key, T1 arg1, T2 arg2, T3 arg3);

    void Call<T1, T2, T3, T4>(int key, T1 arg1, T2 arg2, T3 arg3, T4 arg4);

    void Call<T1, T2, T3, T4, T5>(int key, T1 arg1, T2 arg2, T3 arg3, T4 arg4, T5 arg5);

    void Call<T1, T2, T3, T4, T5, T6>(
        int key,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4,
        T5 arg5,
        T6 arg6
    );
}

/// <summary>
/// A panel's event channel to the scripts' dispatcher. The dispatcher receives (panel id, handler key, node id,
/// arguments...); a handler without a panel id (the value of a function property) stays silent here.
/// </summary>
public class UIEventHandler
{
    int m_PanelId;

    public UIEventHandler(IUIEventAction? proxy) => Proxy = proxy;

    public UIEventHandler(IUIEventAction? proxy, int panelId)
    {
        Proxy = proxy;
        m_PanelId = panelId;
    }

    public IUIEventAction? Proxy { get; set; }

    public int PanelId => m_PanelId;

    bool Silent => m_PanelId == 0 || Proxy == null;

    public void Call(int functionKey, int nodeId)
    {
        if (!Silent)
            Proxy!.Call(m_PanelId, functionKey, nodeId);
    }

    public void Call<T1>(int functionKey, int nodeId, T1 arg1)
    {
        if (!Silent)
            Proxy!.Call(m_PanelId, functionKey, nodeId, arg1);
    }

    public void Call<T1, T2>(int functionKey, int nodeId, T1 arg1, T2 arg2)
    {
        if (!Silent)
            Proxy!.Call(m_PanelId, functionKey, nodeId, arg1, arg2);
    }

    public void Call<T1, T2, T3>(int functionKey, int nodeId, T1 arg1, T2 arg2, T3 arg3)
    {
        if (!Silent)
            Proxy!.Call(m_PanelId, functionKey, nodeId, arg1, arg2, arg3);
    }

    public void Call<T1, T2, T3, T4>(
        int functionKey,
        int nodeId,
        T1 arg1,
        T2 arg2,
        T3 arg3,
        T4 arg4
    )
    {
        if (!Silent)
            Proxy!.Call(m_PanelId, functionKey, nodeId, arg1, arg2, arg3, arg4);
    }

    /// <summary>The keyless call: the dispatcher receives (panel id, arg).</summary>
    public void Call(object arg)
    {
        if (!Silent)
            Proxy!.Call(m_PanelId, arg);
    }

    /// <summary>Silences the handler for good and releases its script function.</summary>
    public virtual void Dispose()
    {
        m_PanelId = 0;
        Proxy?.Destroy();
    }
}
