using System.Security.Cryptography;
using System.Text;

namespace ORVEN.Web;

/// <summary>
/// The player's id: 32 hex digits the server made, kept by the browser in a cookie together with
/// the server's signature of it, so that only ids this server made name a data folder. The
/// signing key is the operator's key file when given (the same for every server behind one
/// front; only read, never written), else made once and kept in the data folder. Either way a
/// key of the wrong length, or readable by others than its owner, is refused with the reason,
/// never replaced: every player's cookie hangs on it.
/// </summary>
public sealed class PlayerId
{
    public const string COOKIE = "orven_player";

    public const int KEY_BYTES = 32;

    private const string KEY_FILE = "server.key";

    private readonly byte[] m_Key;

    public PlayerId(string inDataFolder, string? inKeyFile = null)
    {
        if (inKeyFile is not null)
        {
            if (!File.Exists(inKeyFile))
                throw new KeyFileException("The key file " + inKeyFile + " does not exist (make it with: head -c 32 /dev/urandom > FILE; chmod 600 FILE).");
            m_Key = ReadKey(inKeyFile);
            return;
        }
        string path = Path.Combine(inDataFolder, KEY_FILE);
        try
        {
            Directory.CreateDirectory(inDataFolder);
            if (File.Exists(path))
            {
                m_Key = ReadKey(path);
                return;
            }
            m_Key = RandomNumberGenerator.GetBytes(KEY_BYTES);
            string temp = path + ".tmp";
            var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(temp, create))
            {
                file.Write(m_Key);
                file.Flush(true);
            }
            File.Move(temp, path, false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written key (a full disk) is not left for the next start to trip on.
            try
            {
                File.Delete(path + ".tmp");
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            throw new KeyFileException("The signing key cannot be kept in " + inDataFolder + ": " + e.Message);
        }
    }

    private static byte[] ReadKey(string inPath)
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(inPath) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute)) != 0)
            throw new KeyFileException("The key file " + inPath + " may be read by others than its owner: chmod 600 it.");
        long length = new FileInfo(inPath).Length;
        if (length != KEY_BYTES)
            throw new KeyFileException("The key file " + inPath + " holds " + length + " bytes, not " + KEY_BYTES + ".");
        try
        {
            return File.ReadAllBytes(inPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new KeyFileException("The key file " + inPath + " cannot be read: " + e.Message);
        }
    }

    /// <summary>The cookie value of an id this key signs (for the operator's which-server).</summary>
    public string CookieOf(string inId) => inId + "." + Sign(inId);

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

/// <summary>The signing key cannot be had; the message says why, for the operator.</summary>
public sealed class KeyFileException(string inMessage) : Exception(inMessage);
