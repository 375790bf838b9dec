namespace Stage.Physics;

/// <summary>The overlap and contact moments of 3D and 2D physics.</summary>
public enum TriggerCallback
{
    TriggerEnter = 0,
    TriggerEnter2D = 1,
    TriggerExit = 2,
    TriggerExit2D = 3,
    ContactEnter = 4,
    ContactEnter2D = 5,
    ContactExit = 6,
    ContactExit2D = 7,
}
