/*
 * Checks that ClosedPort keeps its port occupied without accepting connections on it, so that
 * other sockets cannot listen there and clients are refused.
 */
using System.Net;
using System.Net.Sockets;

namespace Talvoro.Platform.Tests;

/// <summary>The port an offline machine is pointed at: no server started meanwhile may be given it.</summary>
public class ClosedPortTests
{
    [Fact]
    public void While_held_no_server_can_listen_on_it_and_a_connection_is_refused()
    {
        using var closed = new ClosedPort();
        foreach (var (family, address) in new[] { (AddressFamily.InterNetwork, IPAddress.Loopback), (AddressFamily.InterNetworkV6, IPAddress.IPv6Any) })
        {
            using var other = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            // In dual mode the IPv6 wildcard address covers IPv4 as well, so this tries the way a
            // server listening on all interfaces would.
            if (family == AddressFamily.InterNetworkV6) other.DualMode = true;
            // Either call may report the conflict, so both stand inside the assertion.
            var e = Assert.Throws<SocketException>(() => { other.Bind(new IPEndPoint(address, closed.Port)); other.Listen(); });
            Assert.Equal(SocketError.AddressAlreadyInUse, e.SocketErrorCode);
        }
        using var client = new TcpClient();
        Assert.Equal(SocketError.ConnectionRefused, Assert.Throws<SocketException>(() => client.Connect(IPAddress.Loopback, closed.Port)).SocketErrorCode);
    }
}
