namespace VxGame.UI.Runtime.Localization;

/// <summary>One text of a panel's text table: its id, its length limit and the text.</summary>
[Serializable]
public sealed class UILocalizationItem(int id, string value, int lengthLimit)
{
    public int Id = id;
    public int Length = lengthLimit;
    public string Value = value;
}
