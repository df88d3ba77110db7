using System.Net;
using System.Net.Sockets;

namespace Talvoro.TestSupport;

/// <summary>
/// A loopback port nobody answers at for as long as this lives: a connection to it is refused at once. A port
/// found free and let go again is no such port: any server started later, in this process or another, may be
/// given it. This one stays bound (never listening, address reuse off), so no other socket can bind it.
/// </summary>
public sealed class ClosedPort : IDisposable
{
    private readonly Socket socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    /// <summary>A port of its own choosing, or <paramref name="port"/> again (one this test let go to start a server there).</summary>
    public ClosedPort(int port = 0)
    {
        socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
        // The runtime binds with address reuse on, which lets another socket bind the port while this one does not
        // listen; off once bound, the port is this socket's alone.
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        Port = ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:PORT", without a trailing "/".</summary>
    public string Url => "http://127.0.0.1:" + Port;

    /// <summary>"127.0.0.1:PORT".</summary>
    public string HostAndPort => "127.0.0.1:" + Port;

    public void Dispose() => socket.Dispose();
}
