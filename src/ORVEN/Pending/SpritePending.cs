// Temporary stand-in for the platform sprite until it lands on main; removed at that merge.
namespace Stage.Rendering;

public sealed class Sprite(string inName, int inWidth, int inHeight)
{
    public string Name { get; } = inName;
    public int Width { get; } = inWidth;
    public int Height { get; } = inHeight;
}
