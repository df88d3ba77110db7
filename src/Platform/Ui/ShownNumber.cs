using System.Globalization;

namespace Talvoro.Platform.Ui;

/// <summary>
/// A number for a text's placeholder that changes in place: a HUD that counts every step sets it without making
/// garbage (a boxed number each time), and hands it to <see cref="Text.SetParameter"/> again when it changed.
/// </summary>
public sealed class ShownNumber : IFormattable
{
    public long Value { get; set; }

    public string ToString(string? format, IFormatProvider? formatProvider) => Value.ToString(format, formatProvider);
    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);
}
