using System.Numerics;
using ORVEN.Core;
using ORVEN.Core.State;
using ORVEN.Debug;
using ORVEN.Messaging;
using Stage;
using Stage.Util;

namespace ORVEN.World;

/// <summary>
/// Puts each bought pet on a random place at the start of every day and when the office is
/// refreshed. Each pet walks its own shuffled list of places, so no place repeats until the list is
/// used up; the lists live until the office unloads. A pet for which no place can be used stays
/// where it is (the failure is reported), and the other pet is still placed.
///
/// Hooks: at its first frame it registers its three handlers and records where the pets start.
/// </summary>
public sealed class AnimalMgr : SceneComponent
{
    public const string CAT_UPGRADE = "cat";
    public const string DOG_UPGRADE = "dog";

    // Scene data.
    internal AnimalCtrl? m_Cat;
    internal AnimalCtrl? m_Dog;
    internal AnimalPositionGroup[] m_CatPositions = [];
    internal AnimalPositionGroup[] m_DogPositions = [];
    internal List<int> m_RandomCatPositions = new();
    internal List<int> m_RandomDogPositions = new();

    private int m_CatPositionIndex = -1;
    private int m_DogPositionIndex = -1;
    private Vector3 m_CatStartPosition;
    private Vector3 m_DogStartPosition;

    protected override void OnFirstFrame()
    {
        Messenger messenger = Messenger.Require(this);
        messenger.Register(FlowCtrl.MsgOutput_OnNextDay, OnNextDay);
        messenger.Register(WorldCtrl.MsgInput_RefreshWorld, OnRefreshWorld);
        messenger.Register(WorldCtrl.MsgInput_UnloadWorld, OnUnloadWorld);
        if (m_Cat != null)
            m_CatStartPosition = m_Cat.Transform.Position;
        if (m_Dog != null)
            m_DogStartPosition = m_Dog.Transform.Position;
    }

    private void OnRefreshWorld()
    {
        if (m_Cat != null)
            m_Cat.SetPosition(m_CatStartPosition);
        if (m_Dog != null)
            m_Dog.SetPosition(m_DogStartPosition);
        PlaceOwnedPets();
    }

    private void OnNextDay() => PlaceOwnedPets();

    private void OnUnloadWorld()
    {
        m_CatPositionIndex = -1;
        m_DogPositionIndex = -1;
    }

    private void PlaceOwnedPets()
    {
        SessionCtrl? session = GameCtrl.Session;
        FirmState? firm = session == null ? null : session.State?.Firm;
        if (firm is null)
            return;
        if (m_Cat != null && firm.IsUpgradePurchased(CAT_UPGRADE))
            Place(m_Cat!);
        if (m_Dog != null && firm.IsUpgradePurchased(DOG_UPGRADE))
            Place(m_Dog!);
    }

    private void Place(AnimalCtrl inPet)
    {
        AnimalPositionGroup? place = GetRandomPosition(inPet.Type);
        if (place != null)
            inPet.SetLocation(place!);
    }

    /// <summary>The pet's next usable place; none (with the failure reported) when it has none.</summary>
    public AnimalPositionGroup? GetRandomPosition(AnimalCtrl.AnimalType inType)
    {
        switch (inType)
        {
            case AnimalCtrl.AnimalType.Dog:
                return GetRandomPosition(ref m_RandomDogPositions, ref m_DogPositionIndex, m_DogPositions);
            case AnimalCtrl.AnimalType.Cat:
                return GetRandomPosition(ref m_RandomCatPositions, ref m_CatPositionIndex, m_CatPositions);
            default:
                Report("Unknown animal type: {0}", inType);
                return null;
        }
    }

    /// <summary>
    /// Walks on through the list of indices (reshuffled when used up) for at most one pass more than
    /// there are places, taking the first usable place. An empty list, and an entry naming no place,
    /// give no place.
    /// </summary>
    public AnimalPositionGroup? GetRandomPosition(ref List<int> ioList, ref int ioIndex, AnimalPositionGroup[] inGroups)
    {
        int attempts = inGroups.Length + 1;
        for (int attempt = 0; attempt < attempts && ioList.Count > 0; attempt++)
        {
            if (ioIndex < 0 || ioIndex >= ioList.Count - 1)
            {
                ioIndex = 0;
                SharedRandom.Shuffle(ioList);
            }
            else
            {
                ioIndex++;
            }
            int entry = ioList[ioIndex];
            AnimalPositionGroup? group = (uint)entry < (uint)inGroups.Length ? inGroups[entry] : null;
            if (group != null && group.IsUsable)
                return group;
        }
        Report("No positions left!");
        return null;
    }

    // The assertion aid reports and throws; here the report is all that is wanted, so that one pet
    // without a place does not keep the other from moving.
    private static void Report(string inFormat, params object?[] inArgs)
    {
        try
        {
            Assert.Fail(inFormat, inArgs);
        }
        catch (Assert.AssertException)
        {
        }
    }
}
