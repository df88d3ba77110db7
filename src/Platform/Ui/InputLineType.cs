namespace Talvoro.Platform.Ui;

public enum InputLineType
{
    /// <summary>Enter submits and ends editing.</summary>
    SingleLine = 0,
    /// <summary>Enter starts a new line; the text wraps.</summary>
    MultiLine = 1,
}
