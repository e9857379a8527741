/*
 * Builds a repeatable world map scene for the world benchmark to time. The root, pan node and
 * tilted camera come first, because ground points are then chosen or rejected through that camera;
 * sprites, march lines and borders follow. The load and atlas modules must be running before the
 * build starts.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using Kelvo.Module;

namespace Bench;

/// <summary>
/// A world map as the game builds one, with the packed game's art: the world camera under its pan node,
/// sprites from the world atlas standing on the ground, march lines and territory borders, all under one root.
/// Placement is seeded, so every run draws the same frame.
/// </summary>
internal sealed class WorldFrame
{
    /// <summary>
    /// Degrees about X, given to both the pan node and each sprite, so the sprites stand parallel
    /// to the view plane.
    /// </summary>
    public const float TILT = 50f;
    public const float DISTANCE = -200f;

    private static readonly string[] s_SpriteNames = { "tree_pine", "tree_round", "tree_dead", "hill", "hill_small", "water_pond", "water_lake" };
    private static readonly string[] s_Borders = { "mat_manorline_blue", "mat_manorline_red", "mat_manorline_gold" };

    /// <summary>
    /// One sequence serves all placement, so an extra draw moves everything placed after it;
    /// changing the number of outside sprites also moves the march lines and borders.
    /// </summary>
    private readonly Random m_Random = new(5);
    private readonly Camera m_Camera;

    private WorldFrame(SceneObject root, Transform pan, Camera camera)
    {
        Root = root;
        Pan = pan;
        m_Camera = camera;
    }

    /// <summary>
    /// Deactivating it hides the whole scene, camera included, which the benchmark does while it
    /// replays the prebuilt draws.
    /// </summary>
    public SceneObject Root { get; }

    /// <summary>The node that pans the view.</summary>
    public Transform Pan { get; }

    public static WorldFrame Build(int visibleSprites, int outsideSprites, int marchLines, int borders)
    {
        var root = new SceneObject("World");
        var pan = new SceneObject("Pan");
        pan.Transform.SetParent(root.Transform, false);
        pan.Transform.LocalPosition = new Vector3(320, 0, 800);
        pan.Transform.LocalEulerAngles = new Vector3(TILT, 0, 0);
        var cameraObject = new SceneObject("WorldCamera");
        cameraObject.Transform.SetParent(pan.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, DISTANCE);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = new Color(0.36f, 0.55f, 0.3f, 1f);
        var gesture = root.AddComponent<GestureOperation>();
        // The starting distance of -200 lies between the two values passed, -300 and -100.
        cameraObject.AddComponent<WorldCameraMove>().BindOperation(gesture, DISTANCE * 1.5f, DISTANCE / 2f, 20f);

        var frame = new WorldFrame(root, pan.Transform, camera);
        // Each image is loaded once for all sprites, and a missing one stops the build instead of
        // skewing the timing.
        var sprites = s_SpriteNames.Select(name => AtlasModule.Instance!.LoadSprite(name, out _)
            ?? throw new InvalidOperationException($"the packed world atlas has no sprite {name}")).ToArray();
        for (int i = 0; i < visibleSprites; i++)
            frame.AddSprite(sprites, frame.GroundInView());
        for (int i = 0; i < outsideSprites; i++)
            frame.AddSprite(sprites, frame.GroundOutOfView());
        var march = LoadModule.Instance!.LoadAsset<Material>("art/marchline/mat_marchline") ?? throw new InvalidOperationException("no march line material");
        for (int i = 0; i < marchLines; i++)
            frame.AddMarch(march);
        for (int i = 0; i < borders; i++)
            frame.AddBorder(i);
        return frame;
    }

    private void AddSprite(Sprite[] sprites, Vector3 ground)
    {
        var obj = new SceneObject("Sprite");
        obj.Transform.SetParent(Root.Transform, false);
        obj.Transform.LocalPosition = ground;
        obj.Transform.LocalEulerAngles = new Vector3(TILT, 0, 0);
        obj.Transform.LocalScale = new Vector3(4f);
        var renderer = obj.AddComponent<SpriteRenderer>();
        renderer.Sprite = sprites[m_Random.Next(sprites.Length)];
        renderer.SortingLayerID = SortingLayerDef.ID_WORLD;
    }

    private void AddMarch(Material material)
    {
        var obj = new SceneObject("March");
        obj.Transform.SetParent(Root.Transform, false);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        obj.GetComponent<MeshRenderer>()!.SortingLayerID = SortingLayerDef.ID_WORLD;
        obj.GetComponent<MeshRenderer>()!.SortingOrder = 5;
        var line = obj.AddComponent<MarchLine>();
        line.Init(GroundInView(), GroundInView(), 1.5f);
    }

    /// <summary>A closed loop of axis-aligned segments around a point of the view: a rectangle with a notch.</summary>
    private void AddBorder(int index)
    {
        var obj = new SceneObject("Border");
        obj.Transform.SetParent(Root.Transform, false);
        var manor = obj.AddComponent<ManorSystem>();
        manor.Init(3);
        // The index picks materials in turn, so border 4 gets the red one, while 1000 + index
        // differs for each border.
        manor.StartBuild(s_Borders[index % s_Borders.Length], 1000 + index);
        var centre = GroundInView();
        // Half extents: w is 8 to 19, h is 6 to 15. With w 10 and h 8, the points cut a 10 by 4
        // notch from one corner.
        float w = 8 + m_Random.Next(12), h = 6 + m_Random.Next(10);
        foreach (var (x, y) in new[] { (-w, -h), (w, -h), (w, h), (0f, h), (0f, h / 2), (-w, h / 2) })
            manor.AddLinePoint(centre.X + x, centre.Z + y);
        manor.EndBuild();
    }

    /// <summary>A ground point the camera sees, through a random point of the screen.</summary>
    private Vector3 GroundInView()
    {
        var ray = m_Camera.ScreenPointToRay(new Vector2(m_Random.NextSingle() * Screen.Width, m_Random.NextSingle() * Screen.Height));
        // Solves for height zero: an origin 150 up and a direction Y of -0.75 give t = 200. The
        // ray must point downwards, or t is negative or not finite.
        float t = -ray.Origin.Y / ray.Direction.Y;
        return ray.Origin + ray.Direction * t;
    }

    /// <summary>A ground point of the map well away from the view.</summary>
    private Vector3 GroundOutOfView()
    {
        while (true)
        {
            var ground = new Vector3(-1200 + m_Random.NextSingle() * 3000, 0, m_Random.NextSingle() * 1600);
            var viewport = m_Camera.WorldToViewportPoint(ground);
            // The screen spans 0 to 1, widened here by half a screen on each side to leave room
            // for panning: X 1.3 is rejected, 1.6 is kept. Points behind the camera are kept
            // whatever their X and Y.
            bool near = viewport.Z > 0 && viewport.X > -0.5f && viewport.X < 1.5f && viewport.Y > -0.5f && viewport.Y < 1.5f;
            if (!near)
                return ground;
        }
    }
}
