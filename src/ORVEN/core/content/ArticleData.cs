/*
 * Carries the texts of one newspaper article through serialization and content preparation;
 * CaseData holds three, for its win, lose and rival outcomes.
 */
using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>A newspaper text: title, subtitle and body, each a text key.</summary>
public sealed class ArticleData : ISerializedObject, IOptimizableContent
{
    private string? m_Title;
    private string? m_Subtitle;
    private string? m_Text;

    public ArticleData() { }

    public ArticleData(string inTitle, string inSubtitle, string inText)
    {
        m_Title = inTitle;
        m_Subtitle = inSubtitle;
        m_Text = inText;
    }

    public string? Title => m_Title;
    public string? Subtitle => m_Subtitle;
    public string? Text => m_Text;

    /// <summary>
    /// No version is tested here, so the same three fields apply whatever the version of the
    /// enclosing case.
    /// </summary>
    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("title", ref m_Title);
        ioSerializer.Serialize("subtitle", ref m_Subtitle);
        ioSerializer.Serialize("text", ref m_Text);
    }

    public void OptimizeContent()
    {
        // A null field is passed over and stays null.
        ContentText.Optimize(ref m_Title);
        ContentText.Optimize(ref m_Subtitle);
        ContentText.Optimize(ref m_Text);
    }
}
