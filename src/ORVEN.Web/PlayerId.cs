using System.Security.Cryptography;
using System.Text;

namespace ORVEN.Web;

/// <summary>
/// The player's id: 32 hex digits the server made, kept by the browser in a cookie together with
/// the server's signature of it, so that only ids this server made name a data folder. The
/// signing key is made once and kept in the data folder, readable by its owner only.
/// </summary>
public sealed class PlayerId
{
    public const string COOKIE = "orven_player";

    private const string KEY_FILE = "server.key";

    private readonly byte[] m_Key;

    public PlayerId(string inDataFolder)
    {
        Directory.CreateDirectory(inDataFolder);
        string path = Path.Combine(inDataFolder, KEY_FILE);
        if (File.Exists(path) && File.ReadAllBytes(path) is { Length: 32 } key)
        {
            m_Key = key;
            return;
        }
        m_Key = RandomNumberGenerator.GetBytes(32);
        string temp = path + ".tmp";
        var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(temp, create))
            file.Write(m_Key);
        File.Move(temp, path, true);
    }

    /// <summary>A new id and its cookie value.</summary>
    public (string Id, string Cookie) Make()
    {
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        return (id, id + "." + Sign(id));
    }

    /// <summary>The id of a cookie this server made; null for anything else.</summary>
    public string? Read(string? inCookie)
    {
        if (inCookie is null || inCookie.Length != 32 + 1 + 64 || inCookie[32] != '.')
            return null;
        string id = inCookie[..32];
        foreach (char c in id)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
                return null;
        byte[] expected = Encoding.ASCII.GetBytes(Sign(id));
        byte[] given = Encoding.ASCII.GetBytes(inCookie[33..]);
        return CryptographicOperations.FixedTimeEquals(expected, given) ? id : null;
    }

    private string Sign(string inId) => Convert.ToHexStringLower(HMACSHA256.HashData(m_Key, Encoding.ASCII.GetBytes(inId)));
}
