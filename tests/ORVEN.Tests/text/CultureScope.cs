using System.Globalization;

namespace ORVEN.Tests.Text;

/// <summary>Pins the current culture of the test thread for the scope's life.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo m_Culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo m_UICulture = CultureInfo.CurrentUICulture;

    public CultureScope(string inName)
    {
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(inName);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = m_Culture;
        CultureInfo.CurrentUICulture = m_UICulture;
    }
}
