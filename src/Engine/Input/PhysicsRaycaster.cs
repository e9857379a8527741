namespace Engine;

/// <summary>Casts pointers from its camera against colliders on the layers both the camera and the event mask see, nearest first.</summary>
[RequireComponent(typeof(Camera))]
public sealed class PhysicsRaycaster : BaseRaycaster
{
    private Camera? m_Camera;
    private readonly List<RaycastHit> m_Hits = new();

    /// <summary>The layers whose colliders take events.</summary>
    public int EventMask { get; set; } = -1;

    /// <summary>How many hits are reported at most; 0 means all.</summary>
    public int MaxRayIntersections { get; set; }

    public override Camera? EventCamera => m_Camera is { IsDestroyed: false } camera ? camera : m_Camera = GetComponent<Camera>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var camera = EventCamera;
        if (camera == null || !InsideCamera(camera, eventData.Position))
            return;
        var ray = camera.ScreenPointToRay(eventData.Position);
        float distance = camera.FarClipPlane - camera.NearClipPlane;
        Physics.RaycastAll(ray, distance, camera.CullingMask & EventMask, m_Hits);
        var hits = m_Hits;
        int count = MaxRayIntersections > 0 ? Math.Min(MaxRayIntersections, hits.Count) : hits.Count;
        for (int i = 0; i < count; i++)
        {
            results.Add(new RaycastResult
            {
                GameObject = hits[i].Collider.SceneObject,
                Module = this,
                Distance = hits[i].Distance,
                WorldPosition = hits[i].Point,
                WorldNormal = hits[i].Normal,
                ScreenPosition = eventData.Position,
                Index = results.Count,
            });
        }
    }
}
