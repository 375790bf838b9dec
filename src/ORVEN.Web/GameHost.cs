namespace ORVEN.Web;

/// <summary>
/// The server's games, one per player id. A tab that comes back within
/// <see cref="REATTACH_SECONDS"/> gets its running game again; a game whose tab does not come back
/// in that time ends and frees its seat (its last save stands, so the next tab's title offers
/// Continue). A game with a hidden tab for the options' idle time (<see cref="WebOptions.DEFAULT_IDLE"/>)
/// ends. No more than the options' games run at once, nor more than the options' games per client address.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const int REATTACH_SECONDS = 60;

    /// <summary>How long a player whose tab flooded the server is held off: a reconnection at once would cost a whole picture.</summary>
    public static readonly TimeSpan HELD_OFF = TimeSpan.FromSeconds(10);

    private readonly Dictionary<string, DateTime> m_HeldOff = new(StringComparer.Ordinal);

    private readonly Dictionary<string, Game> m_Games = new(StringComparer.Ordinal);
    private readonly WebOptions m_Options;
    private readonly ILogger m_Log;
    private readonly Timer m_Sweep;
    private volatile bool m_Stopping;
    private readonly CancellationTokenSource m_Down = new();

    public GameHost(WebOptions inOptions, ILogger inLog)
    {
        m_Options = inOptions;
        m_Log = inLog;
        // A short idle or re-attach time (the tests') is looked at as often as it is long.
        TimeSpan every = TimeSpan.FromSeconds(Math.Min(10, Math.Min(inOptions.IdleTime.TotalSeconds, inOptions.ReattachTime.TotalSeconds)));
        m_Sweep = new Timer(_ => Sweep(DateTime.UtcNow), null, every, every);
    }

    public int Count
    {
        get { lock (m_Games) return m_Games.Count; }
    }

    public IReadOnlyList<Game> Games
    {
        get { lock (m_Games) return m_Games.Values.ToList(); }
    }

    /// <summary>The seats a new player could take.</summary>
    public int FreeSeats
    {
        get { lock (m_Games) return m_Stopping ? 0 : Math.Max(0, m_Options.MaxGames - m_Games.Count); }
    }

    /// <summary>The server is going down: it takes no new game.</summary>
    public bool Stopping => m_Stopping;

    /// <summary>
    /// Cancelled <see cref="CLOSE_ANSWER"/> after the tabs were told the server goes down: a socket
    /// still open then (one that answers nothing, or takes nothing it is sent) is dropped.
    /// </summary>
    public CancellationToken Down => m_Down.Token;

    /// <summary>Whether a tab of this player would be turned away because the server is full.</summary>
    public bool IsFull(string? inPlayerId)
    {
        lock (m_Games)
            return m_Stopping || m_Games.Count >= m_Options.MaxGames && (inPlayerId is null || !m_Games.ContainsKey(inPlayerId));
    }

    /// <summary>
    /// The player's game, running or new; null when the server is full or the client's address holds
    /// its games already, with the close code that says which.
    /// </summary>
    public Game? Open(string inPlayerId, bool inWatch, string? inAddress, out int outRefusal)
    {
        outRefusal = 0;
        lock (m_Games)
        {
            if (m_Stopping)
            {
                outRefusal = Protocol.CLOSE_GOING_DOWN;
                return null;
            }
            if (m_Games.TryGetValue(inPlayerId, out Game? game))
            {
                bool stale = game.Alone(DateTime.UtcNow) > m_Options.ReattachTime || game.Ended.IsCompleted || game.Watch != inWatch;
                if (!stale)
                    return game;
                game.End(game.Watch != inWatch ? "opened again with or without watching" : "the tab came back too late");
                m_Games.Remove(inPlayerId);
            }
            if (m_Games.Count >= m_Options.MaxGames)
            {
                outRefusal = Protocol.CLOSE_SERVER_FULL;
                return null;
            }
            if (m_Options.MaxGamesPerAddress > 0 && inAddress is not null && m_Games.Values.Count(g => g.Address == inAddress) >= m_Options.MaxGamesPerAddress)
            {
                outRefusal = Protocol.CLOSE_ADDRESS_FULL;
                return null;
            }
            string folder = Path.Combine(m_Options.DataFolder, "players", inPlayerId);
            Directory.CreateDirectory(folder);
            game = new Game(inPlayerId, folder, inWatch, m_Log, m_Options.ProbeFolder) { Address = inAddress };
            m_Games[inPlayerId] = game;
            m_Log.LogInformation("[Web] A game starts for {Player} (worker {Pid}); {Count} running.", Game.Short(inPlayerId), game.ProcessId, m_Games.Count);
            Game started = game;
            _ = started.Ended.ContinueWith(_ => Forget(started), TaskScheduler.Default);
            return game;
        }
    }

    private void Forget(Game inGame)
    {
        lock (m_Games)
            if (m_Games.TryGetValue(inGame.PlayerId, out Game? current) && current == inGame)
                m_Games.Remove(inGame.PlayerId);
    }

    /// <summary>The player's tab flooded the server: the player's next tabs are held off a while.</summary>
    public void Flooded(string inPlayerId)
    {
        lock (m_HeldOff)
            m_HeldOff[inPlayerId] = DateTime.UtcNow + HELD_OFF;
    }

    public bool IsHeldOff(string inPlayerId)
    {
        lock (m_HeldOff)
            return m_HeldOff.TryGetValue(inPlayerId, out DateTime until) && DateTime.UtcNow < until;
    }

    /// <summary>Ends the games idle for too long, and those whose tab did not come back in time.</summary>
    public void Sweep(DateTime inNow)
    {
        lock (m_HeldOff)
            foreach (KeyValuePair<string, DateTime> held in m_HeldOff)
                if (held.Value <= inNow)
                    m_HeldOff.Remove(held.Key);
        foreach (Game game in Games)
        {
            string why;
            if (game.Idle(inNow) > m_Options.IdleTime)
                why = "idle for " + Duration(m_Options.IdleTime);
            else if (game.Alone(inNow) > m_Options.ReattachTime)
                why = "its tab did not come back within " + Duration(m_Options.ReattachTime);
            else
                continue;
            // The seat is free at once, not once the worker is gone (ending it may take a while).
            Forget(game);
            game.End(why);
        }
    }

    /// <summary>How long a tab has to answer the server's close before its socket is dropped.</summary>
    public static readonly TimeSpan CLOSE_ANSWER = TimeSpan.FromSeconds(2);

    /// <summary>
    /// The one way down (SIGTERM): no new games, every open tab told the server is going down,
    /// the sockets that do not answer the close dropped after <see cref="CLOSE_ANSWER"/>, then every
    /// worker ended and waited for. A game keeps its last save, as after any stop: the game saves
    /// at the day's end, and a worker ended mid-day writes nothing.
    /// </summary>
    public void ShutDown()
    {
        List<Game> games;
        lock (m_Games)
        {
            m_Stopping = true;
            games = m_Games.Values.ToList();
        }
        m_Sweep.Dispose();
        m_Log.LogInformation("[Web] Going down: {Count} games told.", games.Count);
        foreach (Game game in games)
            game.GoingDown();
        m_Down.CancelAfter(CLOSE_ANSWER);
        // Each tab's socket closes itself within the answer time; a little more for the last writes.
        Task.WaitAll(games.Select(g => g.TabClosed).ToArray(), CLOSE_ANSWER + TimeSpan.FromSeconds(1));
        foreach (Game game in games)
            game.End("the server stops");
        if (!Task.WaitAll(games.Select(g => (Task)g.Ended).ToArray(), TimeSpan.FromSeconds(4)))
            m_Log.LogError("[Web] Some workers did not end in time.");
    }

    private static string Duration(TimeSpan inTime) =>
        inTime.TotalMinutes >= 2 && inTime.Seconds == 0 ? (int)inTime.TotalMinutes + " minutes" : (int)inTime.TotalSeconds + " seconds";

    public void Dispose()
    {
        m_Sweep.Dispose();
        foreach (Game game in Games)
            game.End("the server stops");
    }
}
