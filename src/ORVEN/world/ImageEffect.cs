using Stage;
using Stage.Rendering;

namespace ORVEN.World;

/// <summary>
/// A full-screen material pass on the camera of its object: while enabled, the camera draws into a
/// temporary target of its own pixel size, and the pass copies that through the material into the
/// target the camera had (the screen when none), so a camera rendering for a screenshot keeps the
/// pass in the picture. When the device or the material's shader cannot run it, the camera draws
/// normally; that is decided once, at creation.
///
/// Hooks: at creation it finds the camera and decides whether to draw through the material; the
/// camera calls it before and after each render.
/// </summary>
public class ImageEffect : SceneComponent, ICameraRenderHandler
{
    // Scene data.
    internal Material? m_Material;

    private Camera? m_Camera;
    private bool m_RenderWithMaterial;
    private RenderTexture? m_RenderTexture;
    private RenderTexture? m_CameraTarget;

    public Material? Material
    {
        get => m_Material;
        set => m_Material = value;
    }

    /// <summary>Whether renders go through the material.</summary>
    public bool RendersWithMaterial => m_RenderWithMaterial;

    protected override void OnCreate() => UpdateRenderState();

    public void UpdateRenderState()
    {
        m_Camera = Get<Camera>();
        m_RenderWithMaterial = Graphics.SupportsImageEffects && m_Material is not null && m_Material.Shader.IsSupported;
    }

    void ICameraRenderHandler.OnCameraPreRender(Camera inCamera)
    {
        if (!m_RenderWithMaterial || !IsActiveAndEnabled || inCamera != m_Camera)
            return;
        m_CameraTarget = inCamera.TargetTexture;
        m_RenderTexture = RenderTexture.GetTemporary(inCamera.PixelWidth, inCamera.PixelHeight, 24);
        inCamera.TargetTexture = m_RenderTexture;
    }

    void ICameraRenderHandler.OnCameraPostRender(Camera inCamera)
    {
        // Whatever happened since the camera began, a target taken before it is given back.
        RenderTexture? drawn = m_RenderTexture;
        if (drawn is null)
            return;
        m_RenderTexture = null;
        inCamera.TargetTexture = m_CameraTarget;
        Graphics.Blit(drawn, m_CameraTarget, m_Material);
        m_CameraTarget = null;
        RenderTexture.ReleaseTemporary(drawn);
    }
}
