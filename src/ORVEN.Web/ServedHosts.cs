using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace ORVEN.Web;

/// <summary>
/// The names the page is served under, as the browser saw them (after a trusted proxy's forwarded
/// host): the options' <c>--host</c> names, else the listening addresses' own (the machine's
/// names and addresses where it listens on all of them). A request for any other host is refused,
/// so a page of a foreign name, even with its matching origin, never gets a socket.
/// </summary>
public sealed class ServedHosts(WebOptions inOptions, IServer inServer)
{
    private (string Host, int? Port)[]? m_Names;

    public bool Serves(HostString inHost)
    {
        if (!inHost.HasValue)
            return false;
        string host = inHost.Host.ToLowerInvariant();
        foreach ((string name, int? port) in m_Names ??= Names())
            if (name == host && (port is null || port == inHost.Port))
                return true;
        return false;
    }

    private (string, int?)[] Names()
    {
        var names = new List<(string, int?)>();
        foreach (string given in inOptions.Hosts)
        {
            HostString h = new(given);
            names.Add((h.Host, h.Port));
        }
        if (names.Count > 0)
            return names.ToArray();
        foreach (string address in inServer.Features.Get<IServerAddressesFeature>()?.Addresses ?? [])
        {
            if (!Uri.TryCreate(address.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"), UriKind.Absolute, out Uri? uri))
                continue;
            int port = uri.Port;
            string host = uri.Host.ToLowerInvariant();
            names.Add((host, port));
            if (IPAddress.TryParse(uri.Host.Trim('[', ']'), out IPAddress? ip))
            {
                if (IPAddress.IsLoopback(ip))
                    names.Add(("localhost", port));
                else if (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))
                {
                    names.Add((Dns.GetHostName().ToLowerInvariant(), port));
                    names.Add(("localhost", port));
                    foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
                        foreach (UnicastIPAddressInformation own in nic.GetIPProperties().UnicastAddresses)
                            names.Add((own.Address.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + own.Address + "]" : own.Address.ToString(), port));
                }
            }
        }
        return names.ToArray();
    }
}
