namespace Talvoro.Platform.Ui;

/// <summary>Per-child settings for a layout group.</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout { get; set; }
    /// <summary>Height used by a vertical layout instead of the child's own; negative to keep its own.</summary>
    public float PreferredHeight { get; set; } = -1;
    /// <summary>In a grid: starts a row of its own across the grid's width (a section title), <see cref="PreferredHeight"/> tall.</summary>
    public bool FullRow { get; set; }
}
