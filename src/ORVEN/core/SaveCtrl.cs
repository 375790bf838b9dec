using System.Collections;
using ORVEN.Core.Content;
using Stage;

namespace ORVEN.Core;

/// <summary>
/// The save controller of the data root. Until saving is built it keeps nothing: a load finds no
/// save and reports no error.
/// </summary>
public sealed partial class SaveCtrl : SceneComponent
{
    /// <summary>The last remote operation failed.</summary>
    public bool HasError => false;

    /// <summary>How many loads were asked for.</summary>
    internal int LoadCount { get; private set; }

    /// <summary>Loads the save of the current identity; a wait that ends at once, as nothing is stored yet.</summary>
    public IEnumerator LoadData()
    {
        LoadCount++;
        yield break;
    }

    /// <summary>Resolves the cached save's references against the content database; nothing is cached yet.</summary>
    public void ResolveDB(GameDB inDatabase) => ArgumentNullException.ThrowIfNull(inDatabase);
}
