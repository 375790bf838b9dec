using System.Net;
using System.Net.Sockets;

namespace ORVEN.Web.Tests;

/// <summary>
/// A loopback relay in front of the server, so a test can do what a dropped network does to a tab:
/// <see cref="Drop"/> cuts every connection through it at once, and while <see cref="Refusing"/>
/// it lets none through.
/// </summary>
public sealed class TcpRelay : IDisposable
{
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly Uri m_Server;
    private readonly List<TcpClient> m_Open = new();

    public TcpRelay(string inServerAddress)
    {
        m_Server = new Uri(inServerAddress);
        m_Listener.Start();
        _ = Accept();
    }

    public string Address => "http://127.0.0.1:" + ((IPEndPoint)m_Listener.LocalEndpoint).Port;

    /// <summary>While set, a connection is closed as soon as it is made, as an unreachable server's would fail.</summary>
    public volatile bool Refusing;

    private int m_Refused;

    /// <summary>How many connections were refused so far: the tries of a page that keeps trying.</summary>
    public int Refused => Volatile.Read(ref m_Refused);

    private async Task Accept()
    {
        while (true)
        {
            TcpClient inbound;
            try
            {
                inbound = await m_Listener.AcceptTcpClientAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            if (Refusing)
            {
                Interlocked.Increment(ref m_Refused);
                Cut(inbound);
                continue;
            }
            var outbound = new TcpClient();
            try
            {
                await outbound.ConnectAsync(m_Server.Host, m_Server.Port);
            }
            catch (SocketException)
            {
                Cut(inbound);
                continue;
            }
            lock (m_Open)
                m_Open.AddRange([inbound, outbound]);
            _ = Pump(inbound, outbound);
            _ = Pump(outbound, inbound);
        }
    }

    private static async Task Pump(TcpClient inFrom, TcpClient inTo)
    {
        try
        {
            await inFrom.GetStream().CopyToAsync(inTo.GetStream());
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
        Cut(inTo);
    }

    /// <summary>Cuts every open connection, with a reset rather than a goodbye.</summary>
    public void Drop()
    {
        lock (m_Open)
        {
            foreach (TcpClient client in m_Open)
                Cut(client);
            m_Open.Clear();
        }
    }

    private static void Cut(TcpClient inClient)
    {
        try
        {
            // Null once the connection is gone already.
            if (inClient.Client is { } socket)
                socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        inClient.Dispose();
    }

    public void Dispose()
    {
        m_Listener.Stop();
        Drop();
    }
}
