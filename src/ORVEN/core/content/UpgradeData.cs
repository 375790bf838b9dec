using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>An office or desk upgrade, or an advertisement. Some ids have a meaning in code.</summary>
public sealed class UpgradeData : ISerializedResolvable, ISerializedObject, IComparable<UpgradeData>, IOptimizableContent
{
    private string? m_ID;
    private string? m_Name;
    private string? m_Description;
    private string? m_Effect;
    private string? m_ArticleID = string.Empty;
    private int m_Cost;

    public UpgradeData() { }

    public UpgradeData(string inID, string inName, string inDescription, string inEffect, string inArticleID, int inCost)
    {
        m_ID = inID;
        m_Name = inName;
        m_Description = inDescription;
        m_Effect = inEffect;
        m_ArticleID = inArticleID;
        m_Cost = inCost;
    }

    public string ID => m_ID!;
    public string? Name => m_Name;
    public string? Description => m_Description;
    public string? Effect => m_Effect;
    /// <summary>The newspaper entry tied to the upgrade; empty when none.</summary>
    public string ArticleID => m_ArticleID ?? string.Empty;
    public int Cost => m_Cost;

    public bool Resolve(GameDB inDB) => true;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("id", ref m_ID);
        ioSerializer.Serialize("name", ref m_Name);
        ioSerializer.Serialize("description", ref m_Description);
        ioSerializer.Serialize("effect", ref m_Effect);
        ioSerializer.Serialize("articleID", ref m_ArticleID, string.Empty);
        ioSerializer.Serialize("cost", ref m_Cost);
    }

    /// <summary>By cost only: equal costs compare equal and keep no defined order.</summary>
    public int CompareTo(UpgradeData? inOther) => inOther is null ? 1 : m_Cost.CompareTo(inOther.m_Cost);

    public void OptimizeContent()
    {
        ContentText.Optimize(ref m_Name);
        ContentText.Optimize(ref m_Description);
        ContentText.Optimize(ref m_Effect);
    }
}
