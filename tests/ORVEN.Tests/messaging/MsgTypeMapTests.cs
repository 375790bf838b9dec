using ORVEN.Messaging;

namespace ORVEN.Tests.Messaging;

public sealed class MsgTypeMapTests
{
    /// <summary>
    /// Seeded runs of adds, replacements and removals against a dictionary. Keys come from a small
    /// range, 0 and negative ids included, so probe runs collide, wrap around the table's end and
    /// are cut by removals: every look-up after every step must still find exactly what is there.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(2, 40)]
    [InlineData(3, 300)]
    public void RandomChanges_MatchADictionary(int inSeed, int inKeyRange)
    {
        var random = new Random(inSeed);
        var map = new MsgTypeMap<string>();
        var expected = new Dictionary<int, string>();
        for (int step = 0; step < 5000; step++)
        {
            int key = random.Next(inKeyRange) - inKeyRange / 4;
            var type = new MsgType(key);
            if (random.Next(3) == 0)
                Assert.Equal(expected.Remove(key), map.Remove(type));
            else
            {
                string value = "v" + step;
                expected[key] = value;
                map.Set(type, value);
            }

            Assert.Equal(expected.Count, map.Count);
            int probe = random.Next(inKeyRange) - inKeyRange / 4;
            Assert.Equal(expected.GetValueOrDefault(probe), map.Find(new MsgType(probe)));
        }

        foreach ((int key, string value) in expected)
            Assert.Equal(value, map[new MsgType(key)]);
        Assert.Equal(expected.Keys.Order(), map.KeysToArray().Select(t => (int)t).Order());

        map.Clear();
        Assert.Equal(0, map.Count);
        Assert.All(expected.Keys, k => Assert.False(map.ContainsKey(new MsgType(k))));
    }

    [Fact]
    public void MissingKey_ReadsAsNone_AndFailsTheIndexer()
    {
        var map = new MsgTypeMap<string>();
        map.Set(new MsgType(5), "five");
        Assert.Null(map.Find(new MsgType(6)));
        Assert.False(map.TryGetValue(new MsgType(6), out _));
        Assert.Throws<KeyNotFoundException>(() => map[new MsgType(6)]);
        Assert.False(map.Remove(new MsgType(6)));
    }
}
