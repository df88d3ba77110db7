namespace Talvoro.Platform.Ui;

/// <summary>A component that draws over its object's children (an input field's caret and selection).</summary>
public interface IDrawAfterChildren
{
    void PaintAfterChildren(IUiPainter painter, float alpha);
}
