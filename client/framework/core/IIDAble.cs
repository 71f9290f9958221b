namespace ViDizurevoz.Interfaces;

/// <summary>Something named by an integer id.</summary>
public interface IIDAble
{
    int GetId();
}
