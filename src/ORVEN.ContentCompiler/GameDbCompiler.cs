using ORVEN.Content;
using ORVEN.Core.Content;
using ORVEN.World.Avatar;
using Stage.Serialization;

namespace ORVEN.ContentCompiler;

/// <summary>
/// Turns the authored content database (<c>content-src/db/gameDB.json</c>, the serializer's JSON form)
/// into "Data/gameDB.fbin": it reads the records with their own Serialize methods, refuses content with
/// a missing reference, rewrites every text into its hashed key form and stores each case client's
/// avatar rarity from the catalogue, then writes the binary form.
/// </summary>
public static class GameDbCompiler
{
    public const string SOURCE_FILE = "db/gameDB.json";

    /// <summary>Reads and prepares the database; throws <see cref="ContentException"/> on content that cannot load.</summary>
    public static GameDB Build(string inContentSource, AvatarDB inAvatars)
    {
        string path = Path.Combine(inContentSource, SOURCE_FILE);
        if (!File.Exists(path))
            throw new ContentException(path + ": content database source not found");

        GameDB db;
        try
        {
            db = Serializer.Read<GameDB>(File.ReadAllBytes(path), SerializerFormat.JSON);
        }
        catch (SerializerException e)
        {
            throw new ContentException(path + ": " + e.Message);
        }

        // The game's look-ups assume whole records with ids; a hand-edited source may hold neither.
        if (db.Amendments.Any(r => r?.ID is null) || db.Lawyers.Any(r => r?.ID is null) || db.Cases.Any(r => r?.ID is null)
            || db.Articles.Any(r => r?.ID is null) || db.Upgrades.Any(r => r?.ID is null) || db.HelpEntries.Any(r => r?.ID is null))
            throw new ContentException(path + ": a record is null or has no id");

        var log = new List<string>();
        void OnLog(string inText, string inStack, Stage.LogKind inKind)
        {
            if (inKind >= Stage.LogKind.Error)
                log.Add(inText);
        }
        Stage.Log.Subscribe(OnLog);
        try
        {
            bool resolved;
            try
            {
                resolved = db.Resolve();
            }
            catch (ArgumentException e)
            {
                throw new ContentException(path + ": " + e.Message);
            }
            if (!resolved)
                throw new ContentException(path + ": unresolved references: " + string.Join("; ", log));
        }
        finally
        {
            Stage.Log.Unsubscribe(OnLog);
        }

        db.ResolveAvatars(inAvatars);
        db.OptimizeContent();
        return db;
    }

    /// <summary>The compiled file's bytes.</summary>
    public static byte[] Compile(string inContentSource) =>
        Serializer.Write(Build(inContentSource, AvatarCatalogue.Build()), GameDB.FORMAT);

    /// <summary>
    /// Writes "Data/gameDB.fbin" under the output folder (only when its bytes changed, so builds that
    /// copy it see no change) and returns its path.
    /// </summary>
    public static string CompileTo(string inContentSource, string inOutputFolder)
    {
        string target = Path.Combine(inOutputFolder, GameDB.RESOURCE_PATH);
        OutputFile.WriteIfChanged(target, Compile(inContentSource));
        return target;
    }
}
