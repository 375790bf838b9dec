/*
 * Carries one help entry from content storage to its readers through get-only properties.
 * Serialize passes the fields by ref, so the one method both fills an empty instance and writes a
 * filled one. OptimizeContent then replaces the text fields in place with the form that
 * ContentText.Optimize gives them.
 */
using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>A help entry: a title, a body and three columns, each a text key.</summary>
public sealed class HelpData : ISerializedResolvable, ISerializedObject, IOptimizableContent
{
    private string? m_ID;
    private string? m_Title;
    private string? m_Body;
    private string? m_Column1;
    private string? m_Column2;
    private string? m_Column3;

    public HelpData() { }

    public HelpData(string inID, string inTitle, string inBody, string inColumn1, string inColumn2, string inColumn3)
    {
        m_ID = inID;
        m_Title = inTitle;
        m_Body = inBody;
        m_Column1 = inColumn1;
        m_Column2 = inColumn2;
        m_Column3 = inColumn3;
    }

    public string ID => m_ID!;
    public string? Title => m_Title;
    public string? Body => m_Body;
    public string? Column1 => m_Column1;
    public string? Column2 => m_Column2;
    public string? Column3 => m_Column3;

    /// <summary>
    /// Succeeds without touching the database, because the entry holds no id of another record.
    /// </summary>
    public bool Resolve(GameDB inDB) => true;

    public void Serialize(Serializer ioSerializer)
    {
        ioSerializer.Serialize("id", ref m_ID);
        ioSerializer.Serialize("title", ref m_Title);
        ioSerializer.Serialize("body", ref m_Body);
        ioSerializer.Serialize("column1", ref m_Column1);
        ioSerializer.Serialize("column2", ref m_Column2);
        ioSerializer.Serialize("column3", ref m_Column3);
    }

    public void OptimizeContent()
    {
        // The id stays out of this pass: it names the record and is not display text.
        ContentText.Optimize(ref m_Title);
        ContentText.Optimize(ref m_Body);
        ContentText.Optimize(ref m_Column1);
        ContentText.Optimize(ref m_Column2);
        ContentText.Optimize(ref m_Column3);
    }
}
