/*
 * Builds the fallback overlay for OpenWebViewUrl, which calls BuildTemplate when the app has set
 * no live LoaderTemplate, keeps the result there and shows clones of it.
 */
using System.Numerics;
using Talvoro.Platform;
using Talvoro.Platform.Ui;

namespace Talvoro.Consent;

/// <summary>The default "ConsentLoader" template: a dimmed screen with a turning spinner, under the consent page.</summary>
internal static class ConsentLoader
{
    public const int SortingOrder = 990;

    public static GameObject BuildTemplate()
    {
        var canvas = UiBuilder.CreateCanvas(ConsentManager.LoaderTemplateName, SortingOrder, template: true);
        var dim = UiBuilder.CreateImage(canvas.Transform, "Dim", new Color(0, 0, 0, 0.6f));
        // The dim layer takes the pointer hits, so touches do not reach what lies beneath.
        dim.RaycastTarget = true;
        var ring = UiBuilder.CreateImage(canvas.Transform, "Spinner", Color.White);
        ring.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(160, 160));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        var spinner = canvas.GameObject.AddComponent<CircularProgress>();
        spinner.targetImage = ring;
        // No progress value is fed in, so the spinner runs as indeterminate.
        spinner.Determinate = false;
        return canvas.GameObject;
    }
}
