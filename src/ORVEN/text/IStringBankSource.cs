namespace ORVEN.Text;

/// <summary>A record that writes its text variables into a bank.</summary>
public interface IStringBankSource
{
    void RegisterVariables(ref IStringBank ioBank);
}
