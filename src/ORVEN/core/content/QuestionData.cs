/*
 * Groups a question with its two answer texts. It has no id and no Resolve step, so whatever
 * object owns it must pass on the Serialize and OptimizeContent calls.
 */
using Stage.Serialization;

namespace ORVEN.Core.Content;

/// <summary>One question of the case analyzer with the texts for a correct and an incorrect answer.</summary>
public sealed class QuestionData : ISerializedObject, IOptimizableContent
{
    private string? m_Question;
    private string? m_Correct;
    private string? m_Incorrect;

    public QuestionData() { }

    public QuestionData(string inQuestion, string inCorrect, string inIncorrect)
    {
        m_Question = inQuestion;
        m_Correct = inCorrect;
        m_Incorrect = inIncorrect;
    }

    public string? Question => m_Question;
    public string? Correct => m_Correct;
    public string? Incorrect => m_Incorrect;

    public void Serialize(Serializer ioSerializer)
    {
        // Each of the three texts passes a default as third argument, here the plain word for its
        // role, which HelpData's text fields do without.
        ioSerializer.Serialize("question", ref m_Question, "Question");
        ioSerializer.Serialize("correct", ref m_Correct, "Correct");
        ioSerializer.Serialize("incorrect", ref m_Incorrect, "Incorrect");
    }

    public void OptimizeContent()
    {
        ContentText.Optimize(ref m_Question);
        ContentText.Optimize(ref m_Correct);
        ContentText.Optimize(ref m_Incorrect);
    }
}
