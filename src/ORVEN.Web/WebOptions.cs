using System.Globalization;
using System.Net;

namespace ORVEN.Web;

/// <summary>The server's options: where it listens, how many games it runs at once, where players' data goes.</summary>
public sealed class WebOptions
{
    public const string DEFAULT_URL = "http://127.0.0.1:5080";

    public const int DEFAULT_MAX_GAMES = 64;

    public static readonly TimeSpan DEFAULT_IDLE = TimeSpan.FromMinutes(30);

    public const string USAGE =
        "usage: ORVEN.Web [--urls URL[;URL...]] [--max-games N] [--data FOLDER] [--max-games-per-address N]\n" +
        "                 [--trust-proxy ADDRESS]... [--host NAME]... [--key-file FILE]\n" +
        "  --urls       where to listen (default " + DEFAULT_URL + "; loopback only unless set here)\n" +
        "  --max-games  games at once; a tab beyond them gets a \"try again later\" page (default 64)\n" +
        "  --data       the folder of the players' saves and settings\n" +
        "  --trust-proxy ADDRESS  a proxy whose X-Forwarded-For/-Proto/-Host are believed (repeatable; default loopback)\n" +
        "  --host NAME  a name the page is served under, as the browser sees it (repeatable; default the listening address's)\n" +
        "  --key-file FILE  the cookies' signing key (32 bytes, readable by the owner only), the same for every server of a school\n" +
        "  --max-games-per-address  games one client address may hold at once (default: no cap; a class\n" +
        "               behind one NAT or proxy shares an address)";

    public string Urls { get; private set; } = DEFAULT_URL;

    public int MaxGames { get; private set; } = DEFAULT_MAX_GAMES;

    public string DataFolder { get; private set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "ORVEN", "web");

    public bool Help { get; private set; }

    /// <summary>The proxies whose forwarded headers are believed; loopback when none is named.</summary>
    public IReadOnlyList<IPAddress> TrustedProxies => m_Proxies.Count > 0 ? m_Proxies : [IPAddress.Loopback, IPAddress.IPv6Loopback];

    /// <summary>The names (host, or host:port) the page is served under; empty for the listening addresses' own.</summary>
    public IReadOnlyList<string> Hosts => m_Hosts;

    /// <summary>The signing key's file, given by the operator and never written; null for one kept in the data folder.</summary>
    public string? KeyFile { get; private set; }

    private readonly List<IPAddress> m_Proxies = new();
    private readonly List<string> m_Hosts = new();

    /// <summary>Games one client address may hold at once; 0, the default, caps nothing.</summary>
    public int MaxGamesPerAddress { get; private set; }

    /// <summary>
    /// How long a game whose tab went waits for it to come back before it ends and frees its seat.
    /// Only the tests set it (<c>--reattach-seconds</c>, left out of the usage).
    /// </summary>
    public TimeSpan ReattachTime { get; private set; } = TimeSpan.FromSeconds(GameHost.REATTACH_SECONDS);

    /// <summary>
    /// How long a game without a tab, or with a hidden one, runs before it ends. Only the tests set
    /// it (<c>--idle-seconds</c>, left out of the usage): nobody waits half an hour to see it happen.
    /// </summary>
    public TimeSpan IdleTime { get; private set; } = DEFAULT_IDLE;

    /// <summary>Where the browser tests read what the games show; null, as always outside them.</summary>
    public string? ProbeFolder { get; private set; }

    public static WebOptions Parse(IReadOnlyList<string> inArgs)
    {
        var options = new WebOptions();
        for (int i = 0; i < inArgs.Count; i++)
        {
            string arg = inArgs[i];
            string Next() => i + 1 < inArgs.Count ? inArgs[++i] : throw new ArgumentException(arg + " needs a value.");
            switch (arg)
            {
                case "--urls":
                    options.Urls = Next();
                    break;
                case "--max-games":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int max) || max < 1)
                        throw new ArgumentException("--max-games takes a whole number from 1.");
                    options.MaxGames = max;
                    break;
                case "--max-games-per-address":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int perAddress) || perAddress < 1)
                        throw new ArgumentException("--max-games-per-address takes a whole number from 1.");
                    options.MaxGamesPerAddress = perAddress;
                    break;
                case "--reattach-seconds":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int reattach) || reattach < 1)
                        throw new ArgumentException("--reattach-seconds takes a whole number from 1.");
                    options.ReattachTime = TimeSpan.FromSeconds(reattach);
                    break;
                case "--data":
                    options.DataFolder = Path.GetFullPath(Next());
                    break;
                case "--trust-proxy":
                    if (!IPAddress.TryParse(Next(), out IPAddress? proxy))
                        throw new ArgumentException("--trust-proxy takes an IP address.");
                    options.m_Proxies.Add(proxy);
                    break;
                case "--host":
                    string host = Next();
                    if (host.Length == 0 || host.Contains('/') || host.Contains(' '))
                        throw new ArgumentException("--host takes a name, or a name and port (school.example:443).");
                    options.m_Hosts.Add(host.ToLowerInvariant());
                    break;
                case "--key-file":
                    options.KeyFile = Path.GetFullPath(Next());
                    break;
                case "--idle-seconds":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int idle) || idle < 1)
                        throw new ArgumentException("--idle-seconds takes a whole number from 1.");
                    options.IdleTime = TimeSpan.FromSeconds(idle);
                    break;
                case "--probe":
                    options.ProbeFolder = Path.GetFullPath(Next());
                    break;
                case "--help" or "-h":
                    options.Help = true;
                    break;
                default:
                    throw new ArgumentException("Unknown option " + arg + ".");
            }
        }
        return options;
    }
}
