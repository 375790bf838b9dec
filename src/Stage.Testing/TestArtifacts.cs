using Stage.Rendering;

namespace Stage.Testing;

/// <summary>
/// Files a test leaves for a person to look at, such as rendered pictures: they go next to the
/// test results (the folder CI collects, when it names one), else under the test's output folder.
/// </summary>
public static class TestArtifacts
{
    public const string RESULTS_VARIABLE = "TEST_RESULTS_DIR";

    public static string Folder
    {
        get
        {
            string? results = Environment.GetEnvironmentVariable(RESULTS_VARIABLE);
            string root = string.IsNullOrEmpty(results) ? Path.Combine(AppContext.BaseDirectory, "TestResults") : results;
            return Path.Combine(root, "renders");
        }
    }

    /// <summary>Writes the texture as "name.png" and returns the file's path.</summary>
    public static string WritePng(string inName, Texture2D inTexture)
    {
        string folder = Folder;
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, inName + ".png");
        File.WriteAllBytes(path, inTexture.EncodeToPNG());
        return path;
    }

    /// <summary>What a camera with a target texture sees, drawn now and copied into a new texture.</summary>
    public static Texture2D Render(Camera inCamera)
    {
        RenderTexture target = inCamera.TargetTexture ?? throw new ArgumentException("The camera draws to the screen; give it a target.", nameof(inCamera));
        inCamera.Render();
        RenderTexture? active = RenderTexture.Active;
        RenderTexture.Active = target;
        var picture = new Texture2D(target.Width, target.Height);
        picture.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTexture.Active = active;
        return picture;
    }
}
