using System.Numerics;

namespace Engine;

/// <summary>
/// Lines in world space drawn for debugging, about one and a half pixels wide, by every camera that draws
/// to the screen, after its world renderers: depth-tested against them or drawn over them. A line lasts
/// its duration in real seconds (0: the frame it was added in). Nothing is kept while <see cref="Enabled"/>
/// is off; at most <see cref="MaxLines"/> are kept, the oldest dropped first.
/// </summary>
public static class DebugLines
{
    public const int MaxLines = 10_000;
    public const string ShaderName = "Hidden/DebugLine";

    private const float HalfWidthPixels = 0.75f;

    private readonly record struct Line(Vector3 Start, Vector3 End, Color32 Color, double Until, bool DepthTest);

    private static readonly List<Line> s_Lines = new();
    private static readonly List<Vertex> s_Vertices = new();
    private static readonly List<int> s_Indices = new();
    private static Material? s_Material;
    private static bool s_WarnedFull;

    /// <summary>Whether lines are kept and drawn (development builds turn it on).</summary>
    public static bool Enabled { get; set; }

    public static int Count => s_Lines.Count;

    public static void Add(Vector3 start, Vector3 end, Color color, float duration, bool depthTest)
    {
        if (!Enabled || !IsFinite(start) || !IsFinite(end))
            return;
        if (s_Lines.Count >= MaxLines)
        {
            if (!s_WarnedFull)
                Log.Warning($"More than {MaxLines} debug lines are kept; the oldest are dropped.");
            s_WarnedFull = true;
            s_Lines.RemoveAt(0);
        }
        double until = Time.RealtimeSinceStartupAsDouble + (float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f);
        s_Lines.Add(new Line(start, end, color, until, depthTest));
    }

    /// <summary>Draws the kept lines as the camera sees them (the camera's target is current).</summary>
    internal static void Draw(Camera camera, IGraphicsDevice device, Matrix4x4 viewProjection)
    {
        if (s_Lines.Count == 0 || camera.TargetTexture != null)
            return;
        var material = s_Material is { IsDestroyed: false } made ? made : s_Material = new Material(ShaderName) { Name = "Debug lines" };
        Submit(camera, device, material, viewProjection, depthTest: true);
        Submit(camera, device, material, viewProjection, depthTest: false);
    }

    /// <summary>Drops the lines whose time is over, once the frame has been drawn.</summary>
    internal static void EndFrame()
    {
        if (s_Lines.Count == 0)
            return;
        double now = Time.RealtimeSinceStartupAsDouble;
        int kept = 0;
        for (int i = 0; i < s_Lines.Count; i++)
        {
            if (s_Lines[i].Until > now)
                s_Lines[kept++] = s_Lines[i];
        }
        s_Lines.RemoveRange(kept, s_Lines.Count - kept);
    }

    internal static void Reset()
    {
        s_Lines.Clear();
        s_WarnedFull = false;
        Enabled = false;
    }

    private static void Submit(Camera camera, IGraphicsDevice device, Material material, Matrix4x4 viewProjection, bool depthTest)
    {
        s_Vertices.Clear();
        s_Indices.Clear();
        foreach (var line in s_Lines)
        {
            if (line.DepthTest == depthTest)
                AddQuad(camera, line);
        }
        if (s_Indices.Count == 0)
            return;
        var settings = new DrawSettings(material, viewProjection, Texture2D.WhiteTexture, pass: depthTest ? 0 : 1);
        device.Draw(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_Vertices), System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_Indices), settings);
    }

    /// <summary>A quad along the line, facing the camera, as wide on the screen at both ends; the part behind a perspective camera is cut off.</summary>
    private static void AddQuad(Camera camera, Line line)
    {
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var start = line.Start;
        var end = line.End;
        if (!camera.Orthographic && !ClipToNearPlane(eye, forward, camera.NearClipPlane, ref start, ref end))
            return;
        var view = camera.Orthographic ? forward : (start + end) / 2f - eye;
        var side = Vector3.Cross(end - start, view);
        if (side.LengthSquared() < 1e-12f)
            return;
        side = Vector3.Normalize(side);
        var a = side * PixelSize(camera, eye, forward, start) * HalfWidthPixels;
        var b = side * PixelSize(camera, eye, forward, end) * HalfWidthPixels;
        int first = s_Vertices.Count;
        s_Vertices.Add(new Vertex(start - a, line.Color, Vector2.Zero));
        s_Vertices.Add(new Vertex(start + a, line.Color, Vector2.Zero));
        s_Vertices.Add(new Vertex(end + b, line.Color, Vector2.Zero));
        s_Vertices.Add(new Vertex(end - b, line.Color, Vector2.Zero));
        s_Indices.Add(first);
        s_Indices.Add(first + 1);
        s_Indices.Add(first + 2);
        s_Indices.Add(first + 2);
        s_Indices.Add(first + 3);
        s_Indices.Add(first);
    }

    /// <summary>The world size of one screen pixel at a point.</summary>
    private static float PixelSize(Camera camera, Vector3 eye, Vector3 forward, Vector3 point)
    {
        float pixels = MathF.Max(1f, camera.PixelHeight);
        if (camera.Orthographic)
            return 2f * camera.OrthographicSize / pixels;
        float depth = MathF.Max(camera.NearClipPlane, Vector3.Dot(point - eye, forward));
        return 2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / pixels;
    }

    private static bool ClipToNearPlane(Vector3 eye, Vector3 forward, float near, ref Vector3 start, ref Vector3 end)
    {
        float ds = Vector3.Dot(start - eye, forward) - near;
        float de = Vector3.Dot(end - eye, forward) - near;
        if (ds < 0f && de < 0f)
            return false;
        if (ds < 0f)
            start = Vector3.Lerp(start, end, ds / (ds - de));
        else if (de < 0f)
            end = Vector3.Lerp(end, start, de / (de - ds));
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
