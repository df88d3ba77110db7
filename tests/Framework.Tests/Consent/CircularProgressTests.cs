/*
 * Drives a CircularProgress spinner on a headless canvas and reads the result off its image. Make
 * builds the canvas, the image and the spinner, and world.Step() then lets the spinner update the
 * image. One test covers a set progress value, the other the free-running animation over 300
 * steps.
 */
using Talvoro.Consent;
using Talvoro.Platform.Ui;

namespace Talvoro.Framework.Tests.Consent;

public sealed class CircularProgressTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    private (CircularProgress spinner, Image image) Make()
    {
        var canvas = UiBuilder.CreateCanvas("C");
        var image = UiBuilder.CreateImage(canvas.Transform, "Ring", Color.White);
        var spinner = canvas.GameObject.AddComponent<CircularProgress>();
        spinner.targetImage = image;
        return (spinner, image);
    }

    [Theory]
    [InlineData(1.4f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void A_determinate_spinner_shows_its_clamped_progress(float progress, float shown)
    {
        var (spinner, image) = Make();
        // A rotation other than zero is set first, so the final check shows that the step put it
        // back to 0.
        image.Rotation = 40;
        spinner.Progress = progress;
        world.Step();
        Assert.Equal(ImageType.Filled, image.Type);
        Assert.Equal(shown, image.FillAmount, 5);
        Assert.Equal(shown, spinner.Progress, 5);
        Assert.Equal(0f, image.Rotation);
    }

    [Fact]
    public void An_indeterminate_spinner_breathes_between_a_tenth_and_nine_tenths_and_turns_backwards()
    {
        var (spinner, image) = Make();
        spinner.Determinate = false;
        var fills = new List<float>();
        var previous = 0f;
        for (var i = 0; i < 300; i++)
        {
            world.Step();
            fills.Add(image.FillAmount);
            var turn = image.Rotation - previous;
            // For example, going from -358 to -2 gives 356, which becomes a turn of -4.
            if (turn > 0) turn -= 360;   // the angle wraps at -360
            Assert.InRange(turn, -5.0001f, -0.9999f);
            previous = image.Rotation;
        }
        // The outer limits, 0.1 and 0.9, have a small float tolerance. The inner ones, 0.2 and
        // 0.8, make sure the fill really swings close to both ends within the 300 steps.
        Assert.InRange(fills.Min(), 0.0999f, 0.2f);
        Assert.InRange(fills.Max(), 0.8f, 0.9001f);
    }
}
