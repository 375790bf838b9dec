using System.Globalization;
using Stage;

namespace Stage.Testing;

/// <summary>
/// A fresh engine for one test: seeded, with a fixed time step, its log captured. Disposing it
/// shuts the engine down and resets every static marked for reset. Every wait is bounded.
/// </summary>
public sealed class EngineSession : IDisposable
{
    private readonly Engine m_Engine;
    private readonly Action m_Step;
    private bool m_Disposed;

    public EngineSession(int seed = 1, float dt = 1f / 60f, bool? debugBuild = null, int screenWidth = 1920,
        int screenHeight = 1080, string? dataPath = null, bool filePrefs = false,
        string productName = EngineOptions.DEFAULT_PRODUCT_NAME)
    {
        if (Engine.IsRunning)
            Engine.Current.Shutdown();
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en-US");
        Stage.Log.Reset();
        Dt = dt;
        m_Engine = Engine.Boot(new EngineOptions
        {
            ProductName = productName,
            Seed = seed,
            DebugBuild = debugBuild,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
            // A fresh folder per session, named after the product: tests never touch the user's data.
            PersistentDataPath = dataPath ??
                Path.Combine(Path.GetTempPath(), productName.ToLowerInvariant() + "-tests", Guid.NewGuid().ToString("N")),
        });
        m_Step = () => m_Engine.Loop.Step(Dt);
        Log = new LogCapture();
        // In memory unless a test is about the file store itself: tests leave no files behind.
        if (!filePrefs)
            Stage.Prefs.PrefStore.UseMemory();
    }

    public Engine Engine => m_Engine;

    public float Dt { get; set; }

    public LogCapture Log { get; }

    public int Frame => m_Engine.Clock.FrameCount;

    public void Step(int inFrames = 1)
    {
        for (int i = 0; i < inFrames; i++)
            m_Engine.Loop.Step(Dt);
    }

    /// <summary>Steps enough frames to cover <paramref name="inSeconds"/> of unscaled time.</summary>
    public void StepSeconds(float inSeconds) => Step((int)MathF.Ceiling(inSeconds / Dt - 1e-4f));

    /// <summary>Steps until the condition holds; fails with what was awaited when the bound is hit.</summary>
    public int StepUntil(Func<bool> inCondition, int maxFrames, string? what = null) =>
        FrameStepping.Until(m_Step, inCondition, maxFrames, what);

    public void Dispose()
    {
        if (m_Disposed)
            return;
        m_Disposed = true;
        Log.Dispose();
        m_Engine.Shutdown();
        Stage.Log.Reset();
    }
}
