using Stage;

namespace ORVEN.World;

/// <summary>The pooled-effect manager of the data root; its pools come with the effects.</summary>
public sealed partial class EffectMgr : SceneComponent
{
}
