namespace Stage.Input;

/// <summary>What made a touch: a finger on the screen, or a remote surface (a trackpad) that does not point at the screen.</summary>
public enum TouchType
{
    Direct,
    Indirect,
}
