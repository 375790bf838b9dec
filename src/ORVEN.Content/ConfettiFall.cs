using System.Numerics;
using Stage;

namespace ORVEN.Content;

/// <summary>
/// The grand opening's confetti: each piece under this object falls at a pace of its own, swaying
/// as it goes, and starts again from the top once it has fallen past the street, for as long as
/// the confetti shows. Pieces are placed by their index, so every run looks the same.
///
/// Hooks: each frame, while active, it moves the pieces by the frame's scaled time.
/// </summary>
public sealed class ConfettiFall : SceneComponent
{
    // Scene data: where a piece starts again and where it is done falling, in this object's space.
    internal float m_Top = 7f;
    internal float m_Bottom = -2f;
    internal float m_Sway = 0.35f;

    private float m_Time;

    protected override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        m_Time += dt;
        Transform root = Transform;
        for (int i = 0; i < root.ChildCount; i++)
        {
            Transform piece = root.GetChild(i);
            float speed = 1.1f + i * 7 % 10 * 0.09f;
            Vector3 at = piece.LocalPosition;
            float y = at.Y - speed * dt;
            if (y < m_Bottom)
                y += m_Top - m_Bottom;
            // The sway is a function of time, so it never drifts from the piece's column.
            float column = -8f + i * 11 % 24 * 0.75f;
            float x = column + m_Sway * MathF.Sin(m_Time * (1.5f + i % 4 * 0.4f) + i);
            piece.LocalPosition = new Vector3(x, y, at.Z);
        }
    }
}
