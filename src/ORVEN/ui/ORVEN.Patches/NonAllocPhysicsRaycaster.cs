using Stage.EventSystems;
using Stage.Physics;

namespace ORVEN.Patches;

/// <summary>
/// The world's path into the event system (office objects, world sprite buttons): the figures drawn
/// under the pointer, front-most first, then the ray from the event camera through the pointer,
/// cast into one buffer of 8 hits shared by every instance, so a cast allocates nothing; a ray
/// reports at most the 8 nearest plain boxes, nearest first.
/// </summary>
public sealed class NonAllocPhysicsRaycaster : PhysicsRaycaster
{
    /// <summary>Orders hits by distance, nearest first.</summary>
    public sealed class RaycastHitComparison : IComparer<RaycastHit>
    {
        public int Compare(RaycastHit inA, RaycastHit inB) => inA.Distance.CompareTo(inB.Distance);
    }

    public const int MAX_HITS = 8;

    private static readonly RaycastHit[] s_CachedRaycastHits = new RaycastHit[MAX_HITS];
    private static readonly RaycastHitComparison s_CachedSorter = new();

    public override void Raycast(PointerEventData inEventData, List<RaycastResult> ioResultAppendList)
    {
        // Without an active event camera there is no ray.
        if (!ComputeRayAndDistance(inEventData, out Ray ray, out float distance))
            return;
        // The figures drawn under the pointer first, front-most first; then the plain boxes.
        AppendDrawn(inEventData, ray, ioResultAppendList);
        int count = Physics.RaycastNonAlloc(ray, s_CachedRaycastHits, distance, FinalEventMask, true);
        if (count > 1)
            Sort(s_CachedRaycastHits, count);
        // Sorting layer and order stay 0: world hits sort among themselves by distance.
        for (int i = 0; i < count; i++)
            ioResultAppendList.Add(ResultOf(s_CachedRaycastHits[i], inEventData, ioResultAppendList.Count));
        // The buffer outlives the cast: let go of the colliders it names.
        Array.Clear(s_CachedRaycastHits, 0, count);
    }

    // An insertion sort with the shared comparer: at most 8 entries, and a library sort given a
    // comparer object would allocate a delegate for it on every cast.
    private static void Sort(RaycastHit[] ioHits, int inCount)
    {
        for (int i = 1; i < inCount; i++)
        {
            RaycastHit hit = ioHits[i];
            int at = i;
            while (at > 0 && s_CachedSorter.Compare(ioHits[at - 1], hit) > 0)
            {
                ioHits[at] = ioHits[at - 1];
                at--;
            }
            ioHits[at] = hit;
        }
    }
}
