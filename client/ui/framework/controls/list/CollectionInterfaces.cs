namespace VxGame.UI.Runtime.Controls;

/// <summary>Marks list-like components that a binding node drives.</summary>
public interface ICollectionComponent { }

/// <summary>What a list row is, as a list's <see cref="IDataCollection.GetItem"/> gives it.</summary>
public interface IDataCollectionItem { }

/// <summary>A list that names its row source and shows rows made from a template row.</summary>
public interface IDataCollection
{
    string SourceKey { get; }

    IDataCollectionItem? GetItem();
}

/// <summary>The script's scroll commands of a list.</summary>
public interface ICollectionScrollIndex
{
    void OnScrollToIndex(int index, float duration);

    void ScrollToTop();

    void ScrollToBottom();
}

/// <summary>The script's command that puts a list back at its rest position.</summary>
public interface ICollectionResetPostion
{
    void ResetPosition(bool forceReset);
}
