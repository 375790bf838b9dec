using System.Numerics;

namespace Stage.EventSystems;

/// <summary>One thing under a pointer, as a raycaster found it.</summary>
public struct RaycastResult
{
    public SceneObject? SceneObject;
    public BaseRaycaster? Module;
    public float Distance;
    /// <summary>Its place among the results of its raycaster, nearest or topmost first.</summary>
    public int Index;
    /// <summary>For graphics: the draw position in the canvas, higher is on top.</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module != null && SceneObject != null;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? "Hit " + SceneObject!.Name + " by " + Module!.GetType().Name : "No hit";
}
