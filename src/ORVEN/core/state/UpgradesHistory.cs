/*
 * Records the ids of bought upgrades once each, so that HasPurchased can answer for one id and
 * RemovePurchasedUpgrades can strike the bought ones from a list of offers.
 */
using ORVEN.Core.Content;
using Stage.Serialization;

namespace ORVEN.Core.State;

/// <summary>Every upgrade and advertisement bought over the game.</summary>
public sealed class UpgradesHistory : ISerializedObject
{
    private List<string>? m_PurchasedUpgrades = new();

    public void PurchasedUpgrade(string inID)
    {
        if (!Purchased.Contains(inID))
            Purchased.Add(inID);
    }

    public bool HasPurchased(string inID) => Purchased.Contains(inID);

    public void RemovePurchasedUpgrades(ref List<UpgradeData> ioList)
    {
        // Backwards, so RemoveAt never makes the loop skip an entry.
        for (int i = ioList.Count - 1; i >= 0; i--)
            if (Purchased.Contains(ioList[i].ID))
                ioList.RemoveAt(i);
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.List("purchased", ref m_PurchasedUpgrades);
    }

    /// <summary>
    /// Other methods go through this property because the field itself may be null.
    /// </summary>
    private List<string> Purchased => m_PurchasedUpgrades ??= new List<string>();
}
