namespace Stage.Rendering;

public enum CameraClearFlags
{
    /// <summary>Fill the target with the background colour first.</summary>
    SolidColor = 2,
    /// <summary>Draw over what the target holds.</summary>
    Nothing = 4,
}
