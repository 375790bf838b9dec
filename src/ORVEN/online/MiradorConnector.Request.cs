using System.Text.Json.Nodes;

namespace ORVEN.Online;

public sealed partial class MiradorConnector
{
    /// <summary>One service call, built by its operation and sent or queued by <see cref="CallMethod"/>.</summary>
    public sealed class Request
    {
        /// <summary>The dotted method name, such as "tracking.saveState".</summary>
        public string methodName = string.Empty;

        /// <summary>The call's own handler of the reply text.</summary>
        public Action<string> successDelegate = static _ => { };

        /// <summary>The call's own handler of the error text.</summary>
        public Action<string> failDelegate = static _ => { };

        /// <summary>The call's arguments; the envelope is added to them when the call is sent.</summary>
        public JsonObject? args;

        public Callback? notifySuccess;
        public Callback? notifyFailure;
    }
}
