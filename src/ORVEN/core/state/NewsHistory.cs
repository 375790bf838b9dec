/*
 * Remembers article ids in a list without duplicates: SeenArticle fills it, RemoveSeenArticles
 * uses it to thin out a list of candidates, and Serialize saves it.
 */
using ORVEN.Core.Content;
using Stage.Serialization;

namespace ORVEN.Core.State;

/// <summary>The newspaper entries already printed in this save.</summary>
public sealed class NewsHistory : ISerializedObject
{
    private List<string>? m_SeenArticles = new();

    public void SeenArticle(NewsArticleData inArticle) => SeenArticle(inArticle.ID);

    public void SeenArticle(string inID)
    {
        if (!Seen.Contains(inID))
            Seen.Add(inID);
    }

    public bool HasSeenArticle(string inID) => Seen.Contains(inID);

    public void RemoveSeenArticles(ref List<NewsArticleData> ioList)
    {
        // Runs backwards so that RemoveAt shifts only entries already checked.
        for (int i = ioList.Count - 1; i >= 0; i--)
            if (Seen.Contains(ioList[i].ID))
                ioList.RemoveAt(i);
    }

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.List("seen", ref m_SeenArticles);
    }

    /// <summary>
    /// Puts an empty list in place of a null one, which the field allows.
    /// </summary>
    private List<string> Seen => m_SeenArticles ??= new List<string>();
}
