using System.Diagnostics;
using System.Numerics;
using Stage;

namespace ORVEN.Debug;

/// <summary>The game's own development-only checks; dropped with their arguments in other builds.</summary>
public static class Asserts
{
    /// <summary>Fails at the first ancestor of <paramref name="inTransform"/> that moves, turns or scales its children.</summary>
    [Conditional("DEVELOPMENT")]
    public static void LocalSpaceIsWorldSpace(Transform inTransform)
    {
        for (Transform? t = inTransform.Parent; t != null; t = t.Parent)
        {
            if (t.LocalPosition != Vector3.Zero || t.LocalRotation != Quaternion.Identity || t.LocalScale != Vector3.One)
                Assert.Fail("Local space for object {0} is not the same as world space!", inTransform.SceneObject.Name);
        }
    }
}
