using ORVEN.Text;

namespace ORVEN.Core.Content;

/// <summary>Rewrites one text field into its canonical key form; absent texts stay absent.</summary>
internal static class ContentText
{
    public static void Optimize(ref string? ioText)
    {
        if (ioText is null)
            return;
        string text = ioText;
        StringMacros.OptimizeMacroString(ref text);
        ioText = text;
    }
}
