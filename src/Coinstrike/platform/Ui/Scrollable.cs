namespace Coinstrike.Platform;

/// <summary>
/// A list of rows shown a window at a time, which the pointer moves: the wheel a row a notch, a
/// drag as far as it goes. Found on the object the pointer is over or on one above it.
/// </summary>
public interface IScrollable
{
    /// <summary>The first row in view.</summary>
    int scrollFirst { get; }

    /// <summary>A row's height in canvas units, so a drag moves the rows with the pointer.</summary>
    float scrollRowHeight { get; }

    /// <summary>Brings this row to the top of the view, as far as the list goes.</summary>
    void ScrollFirstTo(int first);
}
