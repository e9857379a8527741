using System.Numerics;
using Engine;

namespace Kelvo.Map;

/// <summary>
/// A circular spotlight that shrinks onto a target (tutorials): the mask image on this object (with the
/// "UI/CircleOut" shader) is clear inside a circle that starts beyond the canvas's corners and closes, with a
/// smooth damping, to the target's size plus a soft edge of <see cref="_eclosion"/>. The target is a
/// rectangle, or an object of the world with a 2D box collider (seen by the main camera). Once measured,
/// the dark part takes the pointer (the mask image becomes a ray-cast target) while the circle lets it
/// through to what it shows, so a tutorial is followed by tapping what it points at.
/// </summary>
public sealed class CircleOut : Behaviour, ICanvasRaycastFilter
{
    public const string CENTER_PROPERTY = "_Center";
    public const string RADIUS_PROPERTY = "_Slider";
    public const string ECLOSION_PROPERTY = "_Eclosion";

    public Canvas? canvas;
    public Canvas? uiCanvas;
    public Transform? target;

    // Centre and radii are in the canvas's drawing space (its root's local units), the space the mask's
    // shader sees its vertices in: the target's corners are taken to the screen, then into that space.
    private Material? _material;
    private readonly Vector3[] _corners = new Vector3[4];
    private Vector2 _center;
    private float _radius;
    private float _currentRadius;
    private float _eclosion = 10f;
    private float _shrinkVelocity = 1f;
    private float _shrinkTime = 0.3f;

    /// <summary>The radius the circle closes to: the target's half diagonal.</summary>
    public float Radius => _radius;

    /// <summary>The radius the mask shows now.</summary>
    public float CurrentRadius => _currentRadius;

    public Vector2 Center => _center;

    /// <summary>Measures the target again and opens the circle over the whole canvas, to close from there.</summary>
    public void Refresh()
    {
        uiCanvas = AppConfig.Instance?.MainUI?.GetComponent<Canvas>() ?? uiCanvas;
        if (!canvas.IsAlive())
            canvas = uiCanvas;
        if (!canvas.IsAlive() || !target.IsAlive() || MaskMaterial() is not { } material)
        {
            Log.Warning($"CircleOut on '{Name}' needs a canvas, a target and a mask image.", this);
            return;
        }
        var root = canvas.RootCanvas;
        if (!TargetCorners(out var lowerLeft, out var upperRight))
            return;
        var from = ToCanvas(root, lowerLeft);
        var to = ToCanvas(root, upperRight);
        _radius = Vector2.Distance(from, to) / 2f;
        _center = (from + to) / 2f;
        var canvasRect = root.RectTransform.Rect;
        foreach (var corner in new[] { canvasRect.Min, canvasRect.Max, new Vector2(canvasRect.XMin, canvasRect.YMax), new Vector2(canvasRect.XMax, canvasRect.YMin) })
            _currentRadius = MathF.Max(_currentRadius, Vector2.Distance(_center, corner));
        material.SetVector(CENTER_PROPERTY, new Vector4(_center, 0f, 0f));
        material.SetFloat(ECLOSION_PROPERTY, _eclosion);
        material.SetFloat(RADIUS_PROPERTY, _currentRadius);
        GetComponent<Graphic>()!.RaycastTarget = true;
    }

    /// <summary>A pointer inside the circle as it is drawn now passes through; outside it the mask takes it.</summary>
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (_material == null || !canvas.IsAlive())
            return true;
        return Vector2.Distance(ToCanvas(canvas.RootCanvas, screenPoint), _center) > _currentRadius;
    }

    protected override void Start() => Refresh();

    protected override void Update()
    {
        if (_material == null || !target.IsAlive())
            return;
        float radius = Mathf.SmoothDamp(_currentRadius, _radius + _eclosion, ref _shrinkVelocity, _shrinkTime, Time.DeltaTime);
        if (radius == _currentRadius)
            return;
        _currentRadius = radius;
        _material.SetFloat(RADIUS_PROPERTY, radius);
    }

    protected override void OnDestroy()
    {
        if (_material != null)
            Destroy(_material);
    }

    /// <summary>The mask image's own copy of its material (so two spotlights never share one).</summary>
    private Material? MaskMaterial()
    {
        if (_material != null)
            return _material;
        var image = GetComponent<Graphic>();
        if (image == null)
            return null;
        _material = new Material(image.Material) { Name = image.Material.Name + " (CircleOut)" };
        image.Material = _material;
        return _material;
    }

    /// <summary>The lower-left and upper-right corners of the target on the screen.</summary>
    private bool TargetCorners(out Vector2 lowerLeft, out Vector2 upperRight)
    {
        lowerLeft = upperRight = default;
        Camera? camera;
        if (target!.SceneObject.GetComponent<BoxCollider2D>() is { } collider)
        {
            var bounds = collider.Bounds;
            _corners[0] = bounds.Min;
            _corners[2] = bounds.Max;
            camera = Camera.Main;
            if (camera == null)
            {
                Log.Warning($"CircleOut on '{Name}': no main camera sees the target '{target.Name}'.", this);
                return false;
            }
        }
        else if (target is RectTransform rect)
        {
            rect.GetWorldCorners(_corners);
            camera = CanvasCamera(rect.SceneObject.GetComponentInParent<Canvas>());
        }
        else
        {
            Log.Warning($"CircleOut on '{Name}': the target '{target.Name}' has neither a rectangle nor a 2D box collider.", this);
            return false;
        }
        lowerLeft = RectTransformUtility.WorldToScreenPoint(camera, _corners[0]);
        upperRight = RectTransformUtility.WorldToScreenPoint(camera, _corners[2]);
        return true;
    }

    private static Vector2 ToCanvas(Canvas root, Vector2 screen) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(root.RectTransform, screen, CanvasCamera(root), out var local) ? local : Vector2.Zero;

    private static Camera? CanvasCamera(Canvas? canvas) =>
        canvas != null && canvas.RootCanvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.RootCanvas.WorldCamera.IsAlive() ? canvas.RootCanvas.WorldCamera : null;
}
