namespace ORVEN.Core.State;

/// <summary>A finished game's certificate data. Nothing creates or reads it yet.</summary>
public sealed class CertificateState
{
    public SaveState? Data;
    public int Score;
    public DateTime CompletedDate;
}
