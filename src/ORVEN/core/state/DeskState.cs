using System.Diagnostics.CodeAnalysis;
using Stage.Serialization;

namespace ORVEN.Core.State;

/// <summary>One desk of the office: the desk upgrades bought for it, and whether a lawyer sits there (memory only).</summary>
public sealed class DeskState : ISerializedObject
{
    private List<string>? m_PurchasedUpgrades = new();

    /// <summary>Not saved: rebuilt by the firm's resolve and by hiring.</summary>
    public bool Occupied { get; set; }

    public bool IsUpgradePurchased(string inID) => Purchased.Contains(inID);

    public bool PurchaseUpgrade(string inID)
    {
        if (Purchased.Contains(inID))
            return false;
        Purchased.Add(inID);
        return true;
    }

    public void GetPurchasedUpgrades([NotNull] ref List<string>? ioList)
    {
        if (ioList is null)
        {
            ioList = new List<string>(Purchased);
            return;
        }
        ioList.Clear();
        ioList.AddRange(Purchased);
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.List("purchased", ref m_PurchasedUpgrades);
    }

    private List<string> Purchased => m_PurchasedUpgrades ??= new List<string>();
}
