using ORVEN.Debug;

namespace ORVEN.Simulation.Nav;

/// <summary>
/// One outgoing edge of a node. Up to <see cref="MAX_DEPENDENT_NODES"/> further nodes must be walkable
/// too for the edge to be taken (the two side cells of a diagonal step, so walkers do not cut corners).
/// </summary>
public struct NavConnection
{
    public const int MAX_DEPENDENT_NODES = 2;

    public int ID;
    public float Cost;
    public int m_DependentNode0;
    public int m_DependentNode1;

    public NavConnection(int inID, float inCost)
    {
        ID = inID;
        Cost = inCost;
        m_DependentNode0 = -1;
        m_DependentNode1 = -1;
    }

    public void ClearDependentNodes()
    {
        m_DependentNode0 = -1;
        m_DependentNode1 = -1;
    }

    public readonly int GetDependentNode(int inIndex)
    {
        switch (inIndex)
        {
            case 0: return m_DependentNode0;
            case 1: return m_DependentNode1;
            default:
                Assert.Fail("Unknown dependent node index {0}", inIndex);
                return -1;
        }
    }

    public void SetDependentNode(int inIndex, int inNode)
    {
        switch (inIndex)
        {
            case 0: m_DependentNode0 = inNode; break;
            case 1: m_DependentNode1 = inNode; break;
            default: Assert.Fail("Unknown dependent node index {0}", inIndex); break;
        }
    }
}
