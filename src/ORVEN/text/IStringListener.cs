namespace ORVEN.Text;

/// <summary>Told on the main thread when the string manager announces changed texts.</summary>
public interface IStringListener
{
    void OnStringsChanged();
}
