using Stage;
using Stage.Animation;

namespace ORVEN.World;

/// <summary>The props' scene data is optional part by part; these switch a part only when the scene has it.</summary>
internal static class PropParts
{
    /// <summary>Switches the object of the part on or off.</summary>
    public static void SetActive(Component? inPart, bool inActive)
    {
        if (inPart != null)
            inPart.SceneObject.SetActive(inActive);
    }

    public static void SetBool(Animator? inAnimator, int inParameter, bool inValue)
    {
        if (inAnimator != null)
            inAnimator.SetBool(inParameter, inValue);
    }
}
