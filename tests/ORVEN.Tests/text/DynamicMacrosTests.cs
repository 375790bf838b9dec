/*
 * Reads the integer ids declared in DynamicMacros through reflection and checks two rules. An id
 * in the outer table must equal Hash32.Of its field name, and no value may occur twice across that
 * table and the nested ByHash table, whose names are not compared with a hash.
 */
using System.Reflection;
using ORVEN.Text;
using Stage;

namespace ORVEN.Tests.Text;

public sealed class DynamicMacrosTests
{
    private static FieldInfo[] IdsOf(Type inTable) => inTable.GetFields(BindingFlags.Public | BindingFlags.Static);

    [Fact]
    public void EveryNamedId_IsTheHashOfItsName()
    {
        FieldInfo[] ids = IdsOf(typeof(DynamicMacros));
        // With no fields found, the loop below would pass without checking anything.
        Assert.NotEmpty(ids);
        foreach (FieldInfo id in ids)
            Assert.True(Hash32.Of(id.Name) == (int)id.GetValue(null)!, id.Name + " is not the hash of its name");
    }

    [Fact]
    public void NoIdIsDeclaredTwice()
    {
        var names = new Dictionary<int, string>();
        foreach (FieldInfo id in IdsOf(typeof(DynamicMacros)).Concat(IdsOf(typeof(DynamicMacros.ByHash))))
        {
            int value = (int)id.GetValue(null)!;
            Assert.False(names.TryGetValue(value, out string? other), $"{id.Name} repeats {other}");
            names.Add(value, id.Name);
        }
    }
}
