using System.Diagnostics;

namespace ORVEN.Debug;

/// <summary>Named timing scopes. They measure nothing here: <see cref="Time"/> gives no scope.</summary>
public static class Profile
{
    /// <summary>Callers keep what they get and dispose of it, when it is not null, at the end of the section.</summary>
    public static IDisposable? Time(string inName) => null;

    public sealed class Timer : IDisposable
    {
        private readonly Stopwatch m_Stopwatch;
        private readonly string m_Name;

        public Timer(string inName)
        {
            m_Name = inName;
            m_Stopwatch = Stopwatch.StartNew();
        }

        public string Name => m_Name;

        public void Dispose() => m_Stopwatch.Stop();
    }
}
