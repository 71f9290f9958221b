namespace VxGame.UI.Runtime.Localization;

/// <summary>One text of a panel's text table: its id, its length limit and the text.</summary>
[Serializable]
public sealed class UILocalizationItem(int id, string value, int lengthLimit)
{
    internal int Id = id;
    internal int Length = lengthLimit;
    internal string Value = value;
}
