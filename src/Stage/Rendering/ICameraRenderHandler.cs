namespace Stage.Rendering;

/// <summary>A component on a camera's object that runs around each render of that camera.</summary>
public interface ICameraRenderHandler
{
    /// <summary>Before anything is drawn; may change the camera's target.</summary>
    void OnCameraPreRender(Camera inCamera);

    void OnCameraPostRender(Camera inCamera);
}
