/*
 * Pure colour maths that the legibility tests use to judge whether two colours can be told apart.
 * A byte colour goes through Simulate, which makes it linear and applies the matrix of one
 * deficiency, then through Lab, and DeltaE2000 compares two such results. The order matters
 * because Lab expects linear RGB, not the stored bytes. The class keeps no state beyond its
 * constant matrices.
 */
namespace Talvoro.Desktop.Tests;

/// <summary>
/// How colours look to people with a colour-vision deficiency, and how far apart two colours look: the simulation
/// of Machado, Oliveira and Fernandes (2009) at full severity on linear RGB, and the CIEDE2000 colour difference.
/// </summary>
internal static class ColourVision
{
    public enum Deficiency { None, Protanopia, Deuteranopia, Tritanopia }

    /// <summary>
    /// Rows give the red, green and blue seen, columns the linear red, green and blue put in. Each
    /// row sums to 1 within rounding, so greys stay grey; a mistyped digit would tint them.
    /// </summary>
    private static readonly double[,] Protan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Tritan =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    private static double ToLinear(byte v)
    {
        var c = v / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }

    /// <summary>The colour as seen with the deficiency, in linear RGB.</summary>
    public static (double r, double g, double b) Simulate((byte r, byte g, byte b) c, Deficiency d)
    {
        var lin = new[] { ToLinear(c.r), ToLinear(c.g), ToLinear(c.b) };
        var m = d switch { Deficiency.Protanopia => Protan, Deficiency.Deuteranopia => Deutan, Deficiency.Tritanopia => Tritan, _ => null };
        if (m == null) return (lin[0], lin[1], lin[2]);
        // Strong colours can leave the displayable range: pure green under Protan gives red 1.05
        // and blue -0.05, which become 1 and 0.
        double Row(int i) => Math.Clamp(m[i, 0] * lin[0] + m[i, 1] * lin[1] + m[i, 2] * lin[2], 0, 1);
        return (Row(0), Row(1), Row(2));
    }

    /// <summary>CIELAB (D65) of a linear RGB colour.</summary>
    public static (double L, double a, double b) Lab((double r, double g, double b) c)
    {
        var x = (0.4124564 * c.r + 0.3575761 * c.g + 0.1804375 * c.b) / 0.95047;
        var y = 0.2126729 * c.r + 0.7151522 * c.g + 0.0721750 * c.b;
        var z = (0.0193339 * c.r + 0.1191920 * c.g + 0.9503041 * c.b) / 1.08883;
        // Near black the cube root is replaced by a straight line that meets it at the threshold.
        // For black it gives 16/116, so L comes out as 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        var (fx, fy, fz) = (F(x), F(y), F(z));
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    private static double Deg(double rad) => rad * 180 / Math.PI;
    private static double Rad(double deg) => deg * Math.PI / 180;

    /// <summary>The CIEDE2000 difference of two CIELAB colours (about 1 is just noticeable).</summary>
    public static double DeltaE2000((double L, double a, double b) x, (double L, double a, double b) y)
    {
        var (l1, a1, b1) = x;
        var (l2, a2, b2) = y;
        var cBar = (Math.Sqrt(a1 * a1 + b1 * b1) + Math.Sqrt(a2 * a2 + b2 * b2)) / 2;
        // Stretches a for dull colours: by half when both are grey, hardly at all at high chroma.
        var g = 0.5 * (1 - Math.Sqrt(Math.Pow(cBar, 7) / (Math.Pow(cBar, 7) + Math.Pow(25, 7))));
        var a1p = (1 + g) * a1;
        var a2p = (1 + g) * a2;
        var c1p = Math.Sqrt(a1p * a1p + b1 * b1);
        var c2p = Math.Sqrt(a2p * a2p + b2 * b2);
        var h1p = c1p == 0 ? 0 : (Deg(Math.Atan2(b1, a1p)) + 360) % 360;
        var h2p = c2p == 0 ? 0 : (Deg(Math.Atan2(b2, a2p)) + 360) % 360;
        var dL = l2 - l1;
        var dC = c2p - c1p;
        var dh = 0.0;
        // A grey has no hue, so its hue difference stays 0. Otherwise the shorter way round the
        // circle is taken: from 350 to 10 degrees is -340, which becomes 20.
        if (c1p * c2p != 0)
        {
            dh = h2p - h1p;
            if (dh > 180) dh -= 360;
            else if (dh < -180) dh += 360;
        }
        var dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh / 2));
        var lBar = (l1 + l2) / 2;
        var cBarP = (c1p + c2p) / 2;
        double hBar;
        // With one grey the sum is simply the other colour's hue. Otherwise the mean lies on the
        // shorter arc: 350 and 10 give 0, not 180.
        if (c1p * c2p == 0) hBar = h1p + h2p;
        else if (Math.Abs(h1p - h2p) <= 180) hBar = (h1p + h2p) / 2;
        else hBar = h1p + h2p < 360 ? (h1p + h2p + 360) / 2 : (h1p + h2p - 360) / 2;
        var t = 1 - 0.17 * Math.Cos(Rad(hBar - 30)) + 0.24 * Math.Cos(Rad(2 * hBar)) + 0.32 * Math.Cos(Rad(3 * hBar + 6)) - 0.20 * Math.Cos(Rad(4 * hBar - 63));
        var dTheta = 30 * Math.Exp(-Math.Pow((hBar - 275) / 25, 2));
        var rc = 2 * Math.Sqrt(Math.Pow(cBarP, 7) / (Math.Pow(cBarP, 7) + Math.Pow(25, 7)));
        var sl = 1 + 0.015 * Math.Pow(lBar - 50, 2) / Math.Sqrt(20 + Math.Pow(lBar - 50, 2));
        var sc = 1 + 0.045 * cBarP;
        var sh = 1 + 0.015 * cBarP * t;
        // Couples chroma and hue differences, noticeably only for mean hues near 275 degrees.
        var rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }
}
