/*
 * Checks the two dependent-node slots of a connection: 0 and 1 can be set and read back, clearing
 * returns both to -1, and the indices 2 and -1 fail an assertion in the setter and the getter
 * alike.
 */
using ORVEN.Simulation.Nav;
using Stage.Testing;

namespace ORVEN.Tests.Simulation.Nav;

[Collection("Engine")]
public sealed class NavConnectionTests : IDisposable
{
    private readonly EngineSession m_Session = new();

    public void Dispose() => m_Session.Dispose();

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void UnknownDependentIndex_IsAnAssertionFailure(int inIndex)
    {
        var connection = new NavConnection(3, 1f);
        var thrown = Assert.Throws<ORVEN.Debug.Assert.AssertException>(() => connection.SetDependentNode(inIndex, 4));
        Assert.Contains("Unknown dependent node index " + inIndex, thrown.Message);
        Assert.StartsWith("[Assert Failed]\n", thrown.Message);
        Assert.Throws<ORVEN.Debug.Assert.AssertException>(() => connection.GetDependentNode(inIndex));
        // The failure has to reach the engine log as well as the caller, which is why a class that
        // builds no scene objects holds an engine session.
        Assert.True(m_Session.Log.Contains("Unknown dependent node index " + inIndex));
    }

    [Fact]
    public void DependentNodes_SetAndClear()
    {
        var connection = new NavConnection(3, 1f);
        connection.SetDependentNode(0, 4);
        connection.SetDependentNode(1, 5);
        Assert.Equal((4, 5), (connection.GetDependentNode(0), connection.GetDependentNode(1)));
        connection.ClearDependentNodes();
        Assert.Equal((-1, -1), (connection.GetDependentNode(0), connection.GetDependentNode(1)));
    }
}
