using System.Numerics;

namespace Engine;

/// <summary>One ray-cast hit: what was hit, by which ray caster, how far, and how it sorts against other hits.</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    public float Index;
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject != null && Module != null && !GameObject.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() =>
        IsValid ? $"{GameObject!.Name} (module {Module!.Name}, distance {Distance}, depth {Depth}, layer {SortingLayer}, order {SortingOrder})" : "(none)";
}
