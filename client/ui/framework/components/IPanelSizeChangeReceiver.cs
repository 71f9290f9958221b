namespace VxGame.UI.Runtime;

/// <summary>A component told, on its own scene object, that the panel around it has taken a new size.</summary>
public interface IPanelSizeChangeReceiver
{
    void OnPanelSizeChange();
}
