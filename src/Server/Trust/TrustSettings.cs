using System.Globalization;
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Quorrin.Server;

/// <summary>The settings of who the server believes: proxies, how long a token lasts unused, the key of stored codes.</summary>
public sealed class TrustSettings
{
    public const int MinAdminKeyLength = 24;

    /// <summary>The proxies whose forwarded client address is believed ("Server:TrustedProxies": addresses or networks, comma separated).</summary>
    public IReadOnlyList<IPNetwork> TrustedProxies { get; init; } = [];
    /// <summary>A token unused this long stops working.</summary>
    public TimeSpan TokenIdle { get; init; } = TimeSpan.FromDays(180);
    /// <summary>The key link codes are stored with; else the one in the data folder's secret file.</summary>
    public string? CodeSecret { get; init; }
    public int AdminTriesPer10Minutes { get; init; } = 10;

    public static TrustSettings From(IConfiguration c)
    {
        var proxies = new List<IPNetwork>();
        foreach (var part in (c["Server:TrustedProxies"] ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries))
        {
            if (IPNetwork.TryParse(part, out var network)) proxies.Add(network);
            else if (IPAddress.TryParse(part, out var address)) proxies.Add(new IPNetwork(address, address.GetAddressBytes().Length * 8));
            else throw new InvalidOperationException("Server:TrustedProxies: \"" + part + "\" is neither an address nor a network (such as 10.0.0.0/8)");
        }
        var days = c["Players:TokenIdleDays"];
        var idle = TimeSpan.FromDays(180);
        if (!string.IsNullOrWhiteSpace(days))
            idle = double.TryParse(days, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && d <= 3650
                ? TimeSpan.FromDays(d) : throw new InvalidOperationException("Players:TokenIdleDays must be a number of days from 0 to 3650");
        return new TrustSettings
        {
            TrustedProxies = proxies,
            TokenIdle = idle,
            CodeSecret = string.IsNullOrWhiteSpace(c["Players:CodeSecret"]) ? null : c["Players:CodeSecret"],
            AdminTriesPer10Minutes = int.TryParse(c["Limits:AdminTriesPer10Minutes"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) && t > 0 ? t : 10,
        };
    }
}
