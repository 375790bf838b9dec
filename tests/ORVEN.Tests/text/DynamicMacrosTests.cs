using System.Reflection;
using ORVEN.Text;
using Stage;

namespace ORVEN.Tests.Text;

public sealed class DynamicMacrosTests
{
    [Fact]
    public void EveryId_IsTheHashOfItsName()
    {
        FieldInfo[] ids = typeof(DynamicMacros).GetFields(BindingFlags.Public | BindingFlags.Static);
        Assert.NotEmpty(ids);
        foreach (FieldInfo id in ids)
            Assert.True(Hash32.Of(id.Name) == (int)id.GetValue(null)!, id.Name + " is not the hash of its name");
    }
}
