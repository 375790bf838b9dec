using System.Collections;
using ORVEN.Core;
using Stage;
using Stage.Analytics;
using Stage.Routines;

namespace ORVEN.Online;

/// <summary>
/// Sends the game's usage events to the platform's analytics client: a keep-alive while the game
/// runs, the language in use, the mode of each game played and each opening of the help
/// reference. Every event is a bare name. The online session starts it at the end of its boot.
/// </summary>
public sealed class AnalyticsCtrl : SceneComponent
{
    public const string KEEP_ALIVE = "keep_alive";
    public const string SET_LANGUAGE = "set_language_";
    public const string SET_GAMEMODE_FULL = "set_gamemode_Full";
    public const string SET_GAMEMODE_BILL_OF_RIGHTS = "set_gamemode_VuraVeZazozo";
    public const string OPENED_HELP_REFERENCE = "opened_helpreference";

    /// <summary>Seconds between two keep-alive events.</summary>
    internal float m_AnalyticsKeepAliveInterval = 30f;
    private Routine m_KeepAlive;

    /// <summary>Starts the keep-alive, which sends at once and then every interval; a running one is replaced.</summary>
    public void Initialize() => this.ReplaceRoutine(ref m_KeepAlive, KeepAlive());

    /// <summary>Logs "set_language_" followed by the code as it is.</summary>
    public void SetLanguage(string inLanguageCode) => LogEvent(SET_LANGUAGE + inLanguageCode);

    /// <summary>Logs the mode of a game that starts; only the two playable modes have an event.</summary>
    public void SetGameMode(GameMode inMode)
    {
        if (inMode == GameMode.BoR)
            LogEvent(SET_GAMEMODE_BILL_OF_RIGHTS);
        else if (inMode == GameMode.ORVEN)
            LogEvent(SET_GAMEMODE_FULL);
    }

    public void OpenedHelpReference() => LogEvent(OPENED_HELP_REFERENCE);

    public void DispatchKeepAlive() => LogEvent(KEEP_ALIVE);

    public void LogEvent(string inEventName) => AnalyticsClient.LogEvent(inEventName);

    public void LogEvent(string inEventName, string inParameterName, string inParameterValue) =>
        AnalyticsClient.LogEvent(inEventName, inParameterName, inParameterValue);

    private IEnumerator KeepAlive()
    {
        while (true)
        {
            DispatchKeepAlive();
            yield return Routine.WaitSeconds(m_AnalyticsKeepAliveInterval);
        }
    }
}
