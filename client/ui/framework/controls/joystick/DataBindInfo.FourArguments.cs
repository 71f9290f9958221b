using VxGame.UI.Runtime.Bindings;

namespace VxGame.UI.Runtime.Models;

// Events with four arguments (a stick's direction, drag delta, sprint and height): in node mode the handler
// hears the node id first.
public sealed partial class DataBindInfo
{
    public void InvokeFunction<T1, T2, T3, T4>(UIEventType type, T1 arg1, T2 arg2, T3 arg3, T4 arg4)
    {
        if (m_BindingNodeAction && m_BindingNode != null)
        {
            if (m_BindingNode.GetNodeData is { } node && TryGetEventKey(type, out int key))
            {
                if (node.EventHandler == null)
                    Core.UILog.Error("not found event hanlder");
                else
                    node.EventHandler.Call(key, node.Id, arg1, arg2, arg3, arg4);
            }
            return;
        }
        if (PanelReceiver() is { } receiver && PanelKey((int)type, out int panelKey))
            receiver.InvokeEventFunction(panelKey, arg1, arg2, arg3, arg4);
    }
}
