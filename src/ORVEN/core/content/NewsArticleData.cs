/*
 * Holds one newspaper entry together with the restriction that decides whether it stays in a
 * filtered database. Serialize moves the fields in and out of storage, and Filter hands its
 * parameters straight to the restriction. The visible text lives in the nested article, so
 * OptimizeContent only forwards to it and does nothing when there is none.
 */
using Stage;
using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>A newspaper entry: features, ads, fillers, suggestions and the odd notice.</summary>
public sealed class NewsArticleData : ISerializedResolvable, ISerializedObject, IFilteredContent, IOptimizableContent, ISerializedVersion
{
    private string? m_ID;
    private NewsArticleType m_Type;
    private ArticleData? m_Article;
    private ContentRestriction m_Restriction;
    private bool m_HasImage;
    private Color m_ImageBGColor;

    public NewsArticleData() { }

    public NewsArticleData(string inID, NewsArticleType inType, ArticleData inArticle, ContentRestriction inRestriction,
        bool inbHasImage, Color inImageBGColor)
    {
        m_ID = inID;
        m_Type = inType;
        m_Article = inArticle;
        m_Restriction = inRestriction;
        m_HasImage = inbHasImage;
        m_ImageBGColor = inImageBGColor;
    }

    public string ID => m_ID!;
    public NewsArticleType Type => m_Type;
    public ArticleData? Article => m_Article;
    public bool HasImage => m_HasImage;
    public Color ImageBGColor => m_ImageBGColor;
    public ContentRestriction Restriction => m_Restriction;

    public ushort Version => 2;

    /// <summary>
    /// There are no content ids to link, so this cannot fail.
    /// </summary>
    public bool Resolve(GameDB inDB) => true;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("id", ref m_ID);
        ioSerializer.Enum("type", ref m_Type);
        ioSerializer.Object("article", ref m_Article);
        ioSerializer.Object("restrict", ref m_Restriction, FieldOptions.Optional);
        ioSerializer.Serialize("hasImage", ref m_HasImage, false);
        // Records of version 1 have no colour key; reading one leaves the field as it was, the
        // default Color on a new instance.
        if (RecordVersion.AtLeast(ioSerializer, 2))
            ioSerializer.Serialize("imageBGColor", ref m_ImageBGColor);
    }

    public bool Filter(GameDB.FilterParams inParams) => m_Restriction.Filter(inParams);

    public void OptimizeContent() => m_Article?.OptimizeContent();
}
