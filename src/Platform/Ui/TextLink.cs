namespace Talvoro.Platform.Ui;

/// <summary>A rich-text link: its id and the boxes it covers (layout space: pixels from the top-left, y down).</summary>
public sealed record TextLink(string Id, List<Rect> Boxes);
