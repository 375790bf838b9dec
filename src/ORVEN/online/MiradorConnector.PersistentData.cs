using System.Text.Json.Nodes;

namespace ORVEN.Online;

public sealed partial class MiradorConnector
{
    /// <summary>The session kept across restarts of the game, stored as a JSON object of three strings.</summary>
    public sealed class PersistentData
    {
        /// <summary>The name of the service's session cookie.</summary>
        public string m_Cookie = string.Empty;

        /// <summary>The session id: the cookie's value.</summary>
        public string m_Session = string.Empty;

        /// <summary>The account's display name.</summary>
        public string m_DisplayName = string.Empty;

        public bool HasCookie => !string.IsNullOrEmpty(m_Cookie);

        public bool HasSession => !string.IsNullOrEmpty(m_Session);

        public void ClearAll()
        {
            m_Cookie = string.Empty;
            m_Session = string.Empty;
            m_DisplayName = string.Empty;
        }

        public string ToJson() => MiradorJson.ToCompactText(new JsonObject
        {
            ["cookie"] = m_Cookie,
            ["session"] = m_Session,
            ["displayName"] = m_DisplayName,
        });

        /// <summary>Takes the three members from a stored text; false (and nothing changed) when it is no JSON object.</summary>
        public bool TryRead(string inText)
        {
            if (!MiradorJson.TryParseObject(inText, out JsonObject stored))
                return false;
            m_Cookie = MiradorJson.ReadText(stored, "cookie");
            m_Session = MiradorJson.ReadText(stored, "session");
            m_DisplayName = MiradorJson.ReadText(stored, "displayName");
            return true;
        }
    }
}
