/*
 * Runs the compiler, the resource reader, StringMgr and the labels together in one EngineSession.
 * WriteSource creates the sources, Program.Run compiles them, and Resources.PackagedFolder is
 * pointed at the result. Load then starts LoadLocale as a routine on the manager and steps the
 * session until it ends; the labels follow through the manager's notice, with no call from the
 * test. PackagedFolder is static, so the test classes that share the engine belong to one xUnit
 * collection, which keeps them from running in parallel.
 */
using System.Collections;
using ORVEN.ContentCompiler;
using ORVEN.Text;
using Stage;
using Stage.Assets;
using Stage.Routines;
using Stage.Serialization;
using Stage.Testing;
using Stage.Text;
using Stage.UI;

namespace ORVEN.Tests.Text;

/// <summary>
/// From source to screen: the compiler writes the locale files, the loader's sequence reads one and
/// copies its bank into the manager's Locale bank, and a label shows the translation.
/// </summary>
[Collection("Engine")]
public sealed class LocaleEndToEndTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("orven-e2e-").FullName;
    private readonly EngineSession m_Session = new();

    public void Dispose()
    {
        // The session ends first, because PackagedFolder may still point into the folder that is
        // deleted next.
        m_Session.Dispose();
        Directory.Delete(m_Root, true);
    }

    private void WriteSource(string inCode, string inStrings)
    {
        string folder = Path.Combine(m_Root, "content-src", "locale", inCode);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "strings.txt"), inStrings);
        File.WriteAllText(Path.Combine(folder, LocaleSource.GLOSSARY_FILE), "");
    }

    // The loader's protocol: lock; read the packaged file on a worker thread; on success replace the
    // Locale bank and announce; unlock in every case.
    private static IEnumerator LoadLocale(StringMgr inManager, string inCode, Ref<LocaleDB?> outLocale)
    {
        inManager.Lock();
        try
        {
            AsyncRead<LocaleDB> read = Serializer.ReadResourceAsync<LocaleDB>(LocaleStep.ResourcePath(inCode), LocaleDB.FORMAT);
            // Suspends the routine until the read has finished; the manager stays locked across
            // those frames.
            yield return read;
            // A failed read skips the whole block, so the Locale bank keeps its texts and
            // outLocale stays null, which is how Load reports failure.
            if (read.Succeeded)
            {
                // Without the clear, a key that the new locale lacks would keep its text from the
                // previous language.
                inManager.Locale.Clear();
                read.Result!.StringBank.CopyTo(inManager.Locale);
                // Sent while the manager is still locked, so the labels are told at the Unlock in
                // the finally block, when the bank is complete.
                inManager.MarkDirty();
                outLocale.Value = read.Result;
            }
        }
        finally
        {
            inManager.Unlock();
        }
    }

    private LocaleDB? Load(StringMgr inManager, string inCode)
    {
        var result = new Ref<LocaleDB?>();
        Routine routine = inManager.StartRoutine(LoadLocale(inManager, inCode, result));
        // Holds without a step because StartRoutine runs the sequence up to its first yield, which
        // lies after Lock.
        Assert.True(inManager.IsLocked);
        m_Session.StepUntil(() => !routine.IsRunning, 600, "the " + inCode + " locale to load");
        Assert.False(inManager.IsLocked);
        return result.Value;
    }

    /// <summary>
    /// Carries the result out of LoadLocale, since an iterator method cannot have ref or out
    /// parameters.
    /// </summary>
    private sealed class Ref<T>
    {
        public T? Value;
    }

    [Fact]
    public void CompiledLocale_IsShownByALabel_InEnglishAndInSpanish()
    {
        WriteSource("en", "UI/Title/NewGame = New Game\nUI/Lawyer/Ready = $(LAWYER_NAME) is ready, ?(if LAWYER_GENDER_MALE)he?(else)she?(endif) says.");
        WriteSource("es", "UI/Title/NewGame = Nueva partida\nUI/Lawyer/Ready = $(LAWYER_NAME) está ?(if LAWYER_GENDER_MALE)listo?(else)lista?(endif).");
        string output = Path.Combine(m_Root, "out");
        Assert.Equal(0, Program.Run(new[] { "locale", "--source", Path.Combine(m_Root, "content-src"), "--out", output },
            TextWriter.Null, TextWriter.Null));
        Resources.PackagedFolder = output;

        var manager = new SceneObject("Strings").Add<StringMgr>();
        var title = new SceneObject("Title");
        UIText titleText = title.Add<UIText>();
        // This label gets its text as a numeric key, the other one as a $(...) macro with a bank
        // of its own. They also differ in renderer, UIText here and TextMesh there, so both routes
        // are covered.
        title.Add<LocalizedText>().SetText("#" + StringMacros.StringToHash("UI/Title/NewGame"));
        var ready = new SceneObject("Ready");
        TextMesh readyText = ready.Add<TextMesh>();
        IStringBank lawyer = StringMacros.CreateBank();
        lawyer.Set("LAWYER_NAME", "Ana");
        // False selects the else branch in both languages: "she" in English and "lista" in
        // Spanish.
        lawyer.Set("LAWYER_GENDER_MALE", false);
        ready.Add<LocalizedText>().SetText(lawyer, "$(UI/Lawyer/Ready)");

        LocaleDB? en = Load(manager, "en");
        Assert.NotNull(en);
        Assert.Equal("en", en.Code);
        Assert.Equal("New Game", titleText.Text);
        Assert.Equal("Ana is ready, she says.", readyText.Text);

        // The labels are not touched between the two loads, so the Spanish texts can only come
        // from the notice.
        LocaleDB? es = Load(manager, "es");
        Assert.NotNull(es);
        Assert.Equal("es", es.Code);
        Assert.Equal("Nueva partida", titleText.Text);
        Assert.Equal("Ana está lista.", readyText.Text);
        Assert.Empty(m_Session.Log.Problems);
    }

    [Fact]
    public void FailedLoad_LeavesThePreviousTexts_AndUnlocks()
    {
        var manager = new SceneObject("Strings").Add<StringMgr>();
        manager.Locale.Set("UI/Title/NewGame", "New Game");
        manager.MarkDirty();
        var label = new SceneObject("Title");
        UIText text = label.Add<UIText>();
        label.Add<LocalizedText>().SetText("#" + StringMacros.StringToHash("UI/Title/NewGame"));
        Directory.CreateDirectory(Path.Combine(m_Root, "Data"));
        // Three bytes are too few for a valid locale file, and no file exists for "en", so the two
        // loads below fail in different ways: one on content, one on a missing resource.
        File.WriteAllBytes(Path.Combine(m_Root, "Data", "es.fbin"), new byte[] { 1, 2, 3 });
        Resources.PackagedFolder = m_Root;

        Assert.Null(Load(manager, "es"));
        Assert.Null(Load(manager, "en"));

        Assert.False(manager.IsLocked);
        Assert.Equal("New Game", text.Text);
        // Asks the manager directly as well, to show that the bank itself was kept and not merely
        // the text on the label.
        Assert.True(manager.TryTranslate(StringMacros.StringToHash("UI/Title/NewGame"), out string value, null));
        Assert.Equal("New Game", value);
    }
}
