namespace Talvoro.Platform;

/// <summary>What the mediation SDK tells about a loaded ad: the network that serves it and its revenue.</summary>
public sealed record AdMediationAdInfo(string AdUnitId, string NetworkName, double Revenue, string Placement = "")
{
    public override string ToString() => "{network=" + NetworkName + " revenue=" + Revenue.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture) + "}";
}
