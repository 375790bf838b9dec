using ORVEN.Content;
using Stage;

namespace ORVEN.Autoplay;

/// <summary>
/// The automatic player's pieces that live in the scenes: each on an object of its own name, kept
/// across scenes so it plays on through every scene switch.
/// </summary>
internal static class KeptPlayer
{
    public static T Add<T>(string inName) where T : Component, new()
    {
        var o = new SceneObject(inName);
        o.KeepAcrossScenes();
        return o.Add<T>();
    }

    /// <summary>The player of that name, when one was added.</summary>
    public static T? Find<T>(string inName) where T : class
    {
        SceneObject? player = SceneObject.Find(inName);
        return player == null ? null : player.Get<T>();
    }
}
