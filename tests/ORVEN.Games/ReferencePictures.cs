using System.Runtime.CompilerServices;
using Stage;
using Stage.Rendering;
using Stage.Testing;

namespace ORVEN.EndToEnd;

/// <summary>
/// The pictures a played game's screens are held against: one PNG per screen, named after it
/// ("TitleView.png"), in a folder per run ("references/full-en-seed7"). Two pictures are the same
/// when no block of <see cref="BLOCK"/> × <see cref="BLOCK"/> pixels differs by more than
/// <see cref="TOLERANCE"/> of 255 on average; a picture that differs, and its difference, are
/// written next to the test results. tools/update-references takes them again.
/// </summary>
internal static class ReferencePictures
{
    public const int BLOCK = 16;

    /// <summary>Set to 1, the run takes its pictures as the new references instead of comparing them.</summary>
    public const string UPDATE_VARIABLE = "ORVEN_UPDATE_REFERENCES";

    public static bool Updating => Environment.GetEnvironmentVariable(UPDATE_VARIABLE) == "1";
    public const float TOLERANCE = 8f;

    /// <summary>The references of a run, in the sources.</summary>
    public static string Folder(string inRunName) => Path.Combine(SourceFolder(), "references", inRunName);

    private static string SourceFolder([CallerFilePath] string inPath = "") => Path.GetDirectoryName(inPath)!;

    /// <summary>The screen a capture shows: its file's name without the order's number ("03-TitleView.png" → "TitleView").</summary>
    public static string ScreenOf(string inCapture)
    {
        string name = Path.GetFileNameWithoutExtension(inCapture);
        int dash = name.IndexOf('-');
        return dash == 2 && char.IsAsciiDigit(name[0]) && char.IsAsciiDigit(name[1]) ? name[3..] : name;
    }

    /// <summary>
    /// What differs between a run's captures and its references, one line a screen: a picture
    /// that differs, a screen without a reference, a reference no screen was taken for.
    /// </summary>
    public static List<string> Compare(string inCaptures, string inRunName)
    {
        var found = new List<string>();
        string references = Folder(inRunName);
        string artifacts = Path.Combine(TestArtifacts.Folder, "references", inRunName);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (string capture in Directory.GetFiles(inCaptures, "*.png").Order(StringComparer.Ordinal))
        {
            string screen = ScreenOf(capture);
            taken.Add(screen);
            string reference = Path.Combine(references, screen + ".png");
            if (!File.Exists(reference))
            {
                found.Add(screen + ": no reference");
                Keep(capture, artifacts, screen, null);
                continue;
            }
            Texture2D now = Load(capture), then = Load(reference);
            if (Differs(now, then) is { } where)
            {
                found.Add(screen + ": differs from its reference at " + where);
                Keep(capture, artifacts, screen, DifferenceOf(now, then));
            }
        }
        if (Directory.Exists(references))
            foreach (string reference in Directory.GetFiles(references, "*.png").Order(StringComparer.Ordinal))
                if (!taken.Contains(Path.GetFileNameWithoutExtension(reference)))
                    found.Add(Path.GetFileNameWithoutExtension(reference) + ": a reference with no screen taken");
        return found;
    }

    /// <summary>Makes a run's captures its references, named by screen; references of screens no longer taken go.</summary>
    public static void Update(string inCaptures, string inRunName)
    {
        string references = Folder(inRunName);
        if (Directory.Exists(references))
            foreach (string old in Directory.GetFiles(references, "*.png"))
                File.Delete(old);
        Directory.CreateDirectory(references);
        foreach (string capture in Directory.GetFiles(inCaptures, "*.png"))
            File.Copy(capture, Path.Combine(references, ScreenOf(capture) + ".png"), true);
    }

    private static Texture2D Load(string inPath)
    {
        var picture = new Texture2D(1, 1);
        if (!picture.LoadImage(File.ReadAllBytes(inPath)))
            throw new InvalidDataException(inPath + " is no PNG that reads back.");
        return picture;
    }

    /// <summary>The first block (its lower left corner, in pixels) that differs by more than the tolerance, or null.</summary>
    public static string? Differs(Texture2D inA, Texture2D inB)
    {
        if (inA.Width != inB.Width || inA.Height != inB.Height)
            return $"a size of {inA.Width}×{inA.Height} against {inB.Width}×{inB.Height}";
        Color[] a = inA.GetPixels(), b = inB.GetPixels();
        int width = inA.Width, height = inA.Height;
        for (int by = 0; by < height; by += BLOCK)
            for (int bx = 0; bx < width; bx += BLOCK)
            {
                float sum = 0f;
                int count = 0;
                for (int y = by; y < Math.Min(by + BLOCK, height); y++)
                    for (int x = bx; x < Math.Min(bx + BLOCK, width); x++)
                    {
                        Color p = a[y * width + x], q = b[y * width + x];
                        sum += MathF.Abs(p.r - q.r) + MathF.Abs(p.g - q.g) + MathF.Abs(p.b - q.b);
                        count += 3;
                    }
                if (sum / count * 255f > TOLERANCE)
                    return $"({bx},{by})";
            }
        return null;
    }

    // The difference of each pixel, made four times brighter, over black.
    private static Texture2D DifferenceOf(Texture2D inA, Texture2D inB)
    {
        if (inA.Width != inB.Width || inA.Height != inB.Height)
            return inA;
        var difference = new Texture2D(inA.Width, inA.Height);
        Color[] a = inA.GetPixels(), b = inB.GetPixels(), d = new Color[a.Length];
        for (int i = 0; i < d.Length; i++)
            d[i] = new Color(MathF.Min(1f, 4f * MathF.Abs(a[i].r - b[i].r)), MathF.Min(1f, 4f * MathF.Abs(a[i].g - b[i].g)),
                MathF.Min(1f, 4f * MathF.Abs(a[i].b - b[i].b)), 1f);
        difference.SetPixels(d);
        return difference;
    }

    private static void Keep(string inCapture, string inFolder, string inScreen, Texture2D? inDifference)
    {
        Directory.CreateDirectory(inFolder);
        File.Copy(inCapture, Path.Combine(inFolder, inScreen + ".png"), true);
        if (inDifference is not null)
            File.WriteAllBytes(Path.Combine(inFolder, inScreen + "-difference.png"), inDifference.EncodeToPNG());
    }
}
