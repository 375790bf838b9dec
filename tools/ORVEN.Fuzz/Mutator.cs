namespace ORVEN.Fuzz;

/// <summary>
/// Makes hostile inputs from valid ones: one to three mutations in a row, each picked at random.
/// Besides the blind ones (flips, runs of noise, cuts) some copy a slice of the input over and over,
/// which forges repeated structure and large counts that a valid-looking file can carry.
/// </summary>
public sealed class Mutator(int inSeed)
{
    private static readonly byte[] s_Interesting = [0x00, 0x01, 0x07, 0x08, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'<', (byte)'{', (byte)'['];

    private readonly Random m_Random = new(inSeed);

    public byte[] Mutate(byte[] inSeed)
    {
        var data = new List<byte>(inSeed);
        int count = 1 + m_Random.Next(3);
        for (int i = 0; i < count; i++)
            MutateOnce(data);
        return data.ToArray();
    }

    private void MutateOnce(List<byte> ioData)
    {
        int at = ioData.Count == 0 ? 0 : m_Random.Next(ioData.Count);
        switch (m_Random.Next(8))
        {
            case 0: // flip one to four bits
                for (int i = m_Random.Next(1, 5); i > 0 && ioData.Count > 0; i--)
                    ioData[m_Random.Next(ioData.Count)] ^= (byte)(1 << m_Random.Next(8));
                break;
            case 1: // a byte that often means something
                if (ioData.Count > 0)
                    ioData[at] = s_Interesting[m_Random.Next(s_Interesting.Length)];
                break;
            case 2: // a run of noise written over
                for (int i = m_Random.Next(1, 9); i > 0 && at < ioData.Count; i--, at++)
                    ioData[at] = (byte)m_Random.Next(256);
                break;
            case 3: // cut short
                ioData.RemoveRange(at, ioData.Count - at);
                break;
            case 4: // noise put in
                for (int i = m_Random.Next(1, 17); i > 0; i--)
                    ioData.Insert(at, (byte)m_Random.Next(256));
                break;
            case 5: // a range taken out
                ioData.RemoveRange(at, Math.Min(ioData.Count - at, m_Random.Next(1, 65)));
                break;
            case 6: // a slice copied over and over
            {
                int length = Math.Min(ioData.Count - at, m_Random.Next(1, 65));
                byte[] slice = ioData.GetRange(at, length).ToArray();
                int times = m_Random.Next(1, 1 << m_Random.Next(1, 12));
                for (int i = 0; i < times; i++)
                    ioData.InsertRange(at, slice);
                break;
            }
            default: // a large number in the binary form's variable-length encoding
                ioData.InsertRange(at, [0xFF, 0xFF, 0xFF, (byte)m_Random.Next(0x80)]);
                break;
        }
    }
}
