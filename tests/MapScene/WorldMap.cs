/*
 * Builds the whole scene in one call to Build and keeps the handles and sample points that the
 * scenario later checks. The camera hangs from a tilted pan node, so panning moves the node and
 * zooming moves the camera along its own local z. Ground, items and lines share world coordinates
 * around Home, while the panel lives on a separate canvas. Materials, sprites and data come from
 * LoadModule, AtlasModule and WorldDataFile, so the framework must be launched first. Taps on the
 * ground arrive after the build, through a click callback that fills Taps.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using Kelvo.Module;
using Kelvo.UI;

namespace MapScene;

/// <summary>
/// The world map as the game would build it from the packed game: the world camera under its pan node with a
/// gesture and a tap listener on the ground, every tree, hill and water item of the world data files as a
/// sprite standing on the ground, march lines, a territory border and worker routes on the ground, and a UI
/// panel on the "UI" sorting layer with a grid sheet and point segments.
/// </summary>
public sealed class WorldMap
{
    /// <summary>
    /// Used for both the pan node and the item sprites, which keeps the sprites parallel to the
    /// camera's picture plane. Change it in one place only.
    /// </summary>
    public const float TILT = 50f;
    public const float START_DISTANCE = -160f;
    /// <summary>
    /// Distances are local z values behind the pan point, so the smaller number is the farther one:
    /// -400 is the far limit and -80 the near one.
    /// </summary>
    public const float MIN_DISTANCE = -400f;
    public const float MAX_DISTANCE = -80f;
    public const float OUT_DISTANCE = 30f;

    /// <summary>The centre of the world grid, on the ground: the black land with its dead trees.</summary>
    public static readonly Vector3 Home = MapResourceGenerate.PointPosition(320, 480);

    /// <summary>
    /// In these three arrays the position is the kind number stored in a record's first field, so
    /// reordering the names changes which sprite a record gets.
    /// </summary>
    private static readonly string[] s_Trees = { "tree_pine", "tree_round", "tree_dead" };
    private static readonly string[] s_Hills = { "hill", "hill_small" };
    private static readonly string[] s_Waters = { "water_pond", "water_lake" };

    /// <summary>
    /// Private, so that an instance comes from Build, which fills the properties declared with
    /// null!.
    /// </summary>
    private WorldMap()
    {
    }

    public Transform Pan { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public WorldCameraMove Move { get; private set; } = null!;
    public GestureOperation Gesture { get; private set; } = null!;
    /// <summary>
    /// Ground x and z of each reported tap, in the order they came.
    /// </summary>
    public List<Vector2> Taps { get; } = new();
    /// <summary>
    /// The ground point of each placed sprite, kept so that the scenario can count those in view
    /// without walking the scene.
    /// </summary>
    public List<Vector3> Items { get; } = new();
    public List<MarchLine> Marches { get; } = new();
    public (Vector3 Start, Vector3 End) FirstMarch { get; private set; }
    public ManorSystem Border { get; private set; } = null!;
    public Vector3 BorderPoint { get; private set; }
    public Vector3 RoutePoint { get; private set; }
    public RectTransform Panel { get; private set; } = null!;
    public DrawSheet Sheet { get; private set; } = null!;
    public DrawPoints Segments { get; private set; } = null!;

    public static WorldMap Build()
    {
        var map = new WorldMap();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        map.BuildCamera();
        map.BuildGround();
        map.PlaceItems();
        map.BuildLines();
        map.BuildPanel();
        return map;
    }

    private void BuildCamera()
    {
        // The gesture has to exist before BindOperation hands it to the camera mover below.
        Gesture = new SceneObject("Gesture").AddComponent<GestureOperation>();
        var pan = new SceneObject("Pan");
        pan.Transform.LocalPosition = Home;
        pan.Transform.LocalEulerAngles = new Vector3(TILT, 0, 0);
        var cameraObject = new SceneObject("WorldCamera");
        cameraObject.Transform.SetParent(pan.Transform, false);
        // With the node tilted by 50 degrees, 160 units back puts the camera about 160 * sin 50° =
        // 123 above the ground, looking at the pan point.
        cameraObject.Transform.LocalPosition = new Vector3(0, 0, START_DISTANCE);
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 40f;
        Camera.BackgroundColor = new Color(0.1f, 0.12f, 0.16f, 1f);
        cameraObject.AddComponent<PhysicsRaycaster>();
        Move = cameraObject.AddComponent<WorldCameraMove>();
        Move.BindOperation(Gesture, MIN_DISTANCE, MAX_DISTANCE, OUT_DISTANCE);
        Pan = pan.Transform;
    }

    /// <summary>A ground quad over the whole map with the repeating ground texture, and the plane that takes taps.</summary>
    private void BuildGround()
    {
        var ground = new SceneObject("Ground");
        var mesh = new Mesh("Ground");
        mesh.SetVertices(new[] { new Vector3(-1400, 0, -100), new Vector3(-1400, 0, 1700), new Vector3(2000, 0, 1700), new Vector3(2000, 0, -100) });
        // The quad is 3400 by 1800 units and the texture repeats 226 by 120 times, so a tile is
        // about 15 units square; resize both together or the ground stretches.
        mesh.SetUvs(new[] { new Vector2(0, 0), new Vector2(0, 120), new Vector2(226, 120), new Vector2(226, 0) });
        // Both triangles share the diagonal from corner 0 to corner 2 and wind the same way, so
        // they face the same side.
        mesh.SetTriangles(new[] { 0, 1, 2, 2, 3, 0 });
        ground.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = LoadModule.Instance!.LoadAsset<Material>("art/ground/mat_ground");
        renderer.SortingLayerID = SortingLayerDef.ID_Default;
        // Gives the camera's PhysicsRaycaster a surface to hit, which the click listener on the
        // same object depends on.
        ground.AddComponent<PlaneCollider>();
        ground.AddComponent<WorldClickListener>().AddClick((x, z) => Taps.Add(new Vector2(x, z)), 20f);
    }

    /// <summary>Every record of tree.gd, hill.gd and water.gd as a sprite at its grid point; trees at their scale.</summary>
    private void PlaceItems()
    {
        var root = new SceneObject("Items").Transform;
        // Trees carry their own size in the fourth field, so a value of 20 gives a scale of 8;
        // hills and water use one fixed scale per type.
        Place(root, WorldDataFile.ReadTreeFile(), WorldDataFile.TREE_FIELDS, s_Trees, record => record[3] * 0.4f);
        Place(root, WorldDataFile.ReadHillFile(), WorldDataFile.ITEM_FIELDS, s_Hills, _ => 9f);
        Place(root, WorldDataFile.ReadWaterFile(), WorldDataFile.ITEM_FIELDS, s_Waters, _ => 8f);
    }

    /// <summary>
    /// Walks a flat array in steps of one record. An incomplete record at the end is skipped: ten
    /// numbers with four fields give records at 0 and 4, and the last two are not read.
    /// </summary>
    private void Place(Transform root, int[] records, int fields, string[] sprites, Func<int[], float> scale)
    {
        // Each sprite is loaded once and shared by the objects that show it, in the same order as
        // the names.
        var loaded = sprites.Select(name => AtlasModule.Instance!.LoadSprite(name, out _)).ToArray();
        for (int i = 0; i + fields <= records.Length; i += fields)
        {
            var record = records.AsSpan(i, fields).ToArray();
            // A kind outside the list falls back to the first or last sprite instead of failing.
            var sprite = loaded[Math.Clamp(record[0], 0, loaded.Length - 1)];
            var obj = new SceneObject(sprites[Math.Clamp(record[0], 0, sprites.Length - 1)]);
            obj.Transform.SetParent(root, false);
            // Positions are stored in tenths of a grid step, and dividing by a float keeps the
            // fraction. A record with 3200 and 4800 is grid point (320, 480), which lands at x = 2
            // * (480 - 320) = 320 and z = 800.
            var ground = GroundOf(record[1] / 10f, record[2] / 10f);
            obj.Transform.LocalPosition = ground;
            obj.Transform.LocalEulerAngles = new Vector3(TILT, 0, 0);
            obj.Transform.LocalScale = new Vector3(scale(record));
            var renderer = obj.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingLayerID = SortingLayerDef.ID_WORLD;
            Items.Add(ground);
        }
    }

    /// <summary>A grid point's place on the ground.</summary>
    public static Vector3 GroundOf(float x, float y) => new(2f * (y - x), 0f, x + y);

    private void BuildLines()
    {
        var march = LoadModule.Instance!.LoadAsset<Material>("art/marchline/mat_marchline");
        var lines = new SceneObject("Lines").Transform;
        var routes = new (Vector3, Vector3)[]
        {
            (Home + new Vector3(-40, 0, -20), Home + new Vector3(30, 0, 25)),
            (Home + new Vector3(-30, 0, 30), Home + new Vector3(35, 0, -15)),
            (Home + new Vector3(0, 0, -30), Home + new Vector3(5, 0, 40)),
        };
        // The scenario samples the middle of this route, which lies at Home plus (-5, 0, 2.5).
        FirstMarch = routes[0];
        foreach (var (start, end) in routes)
        {
            var obj = new SceneObject("March");
            obj.Transform.SetParent(lines, false);
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = march;
            renderer.SortingLayerID = SortingLayerDef.ID_WORLD;
            renderer.SortingOrder = 10;
            var line = obj.AddComponent<MarchLine>();
            // The scenario's expected texture scroll uses this same 1.5 a second, so the two must
            // change together.
            line.SetSpeed(1.5f);
            line.Init(start, end, 4f);
            Marches.Add(line);
        }

        var border = new SceneObject("Border");
        border.Transform.SetParent(lines, false);
        Border = border.AddComponent<ManorSystem>();
        Border.Init(5);
        Border.StartBuild("mat_manorline_red", 7);
        // The points trace an L: 24 by 18 units with a 12 by 8 notch cut from one corner. They go
        // between StartBuild and EndBuild, in order around the outline.
        var corner = Home + new Vector3(-28, 0, -12);
        foreach (var (x, z) in new[] { (0f, 0f), (24f, 0f), (24f, 18f), (12f, 18f), (12f, 10f), (0f, 10f) })
            Border.AddLinePoint(corner.X + x, corner.Z + z);
        Border.EndBuild();
        // Halfway along the first edge, which runs 24 units in x, and moved slightly inwards in z.
        BorderPoint = corner + new Vector3(12, 0, 0.07f);

        // Worker routes lie in their object's x/y plane: turned onto the ground.
        var workers = new SceneObject("Workers");
        workers.Transform.SetParent(lines, false);
        // The small height keeps the routes from lying in the same plane as the ground.
        workers.Transform.LocalPosition = Home + new Vector3(10, 0.05f, -10);
        workers.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var route = workers.AddComponent<WorkerRouteLine>();
        route.LayerId = 8;
        // The numbers are x and y pairs: (0, 0), (8, 0), (8, -8). The second route starts at (8,
        // -8), where the first one ends.
        route.StartBuild(1, new[] { 0f, 0f, 8f, 0f, 8f, -8f });
        route.StartBuild(2, new[] { 8f, -8f, 16f, -8f });
        route.StartDraw();
        // The middle of the first leg, from x 0 to 8, turned into world space; it comes to Home
        // plus (14, 0.05, -10).
        RoutePoint = workers.Transform.TransformPoint(new Vector3(4, 0, 0));
    }

    /// <summary>A panel across the bottom of the screen, on a canvas of the "UI" sorting layer, holding a grid sheet and segments.</summary>
    private void BuildPanel()
    {
        var canvasObject = SceneObject.CreateUI("UI");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingLayerName = "UI";
        canvasObject.AddComponent<GraphicRaycaster>();
        var panel = SceneObject.CreateUI("Panel", canvasObject.Transform);
        Panel = panel.RectTransform!;
        // The anchors span the full width, so a width delta of 0 means as wide as the canvas. The
        // height of 200 must match the scenario's PANEL_TOP, which separates map from panel.
        Panel.AnchorMin = Vector2.Zero;
        Panel.AnchorMax = new Vector2(1, 0);
        Panel.Pivot = new Vector2(0.5f, 0);
        Panel.SizeDelta = new Vector2(0, 200);
        var background = panel.AddComponent<KImage>();
        background.Color = new Color(0.08f, 0.1f, 0.22f, 0.92f);
        // Lets the panel catch presses, which the scenario relies on when a drag that starts here
        // must not move the map.
        background.RaycastTarget = true;

        var sheetObject = SceneObject.CreateUI("Sheet", Panel);
        var sheetRect = sheetObject.RectTransform!;
        // Equal anchors pin the sheet to one point of the panel, 30% across and halfway up,
        // instead of stretching it.
        sheetRect.AnchorMin = sheetRect.AnchorMax = new Vector2(0.3f, 0.5f);
        Sheet = sheetObject.AddComponent<DrawSheet>();
        Sheet.Init(3, 4, 40f, 30f, 3f, new Color(1f, 1f, 1f, 1f), new Color(0.2f, 0.5f, 0.9f, 1f));

        var segmentObject = SceneObject.CreateUI("Segments", Panel);
        var segmentRect = segmentObject.RectTransform!;
        segmentRect.AnchorMin = segmentRect.AnchorMax = new Vector2(0.78f, 0.5f);
        Segments = segmentObject.AddComponent<DrawPoints>();
        // Each segment takes two x and y pairs and two colours of four numbers: red to blue along
        // one diagonal, yellow to green along the other. The scenario samples near the ends of the
        // first.
        Segments.Init(new[] { -60f, -50f, 60f, 50f, -60f, 50f, 60f, -50f },
            new[] { 1f, 0f, 0f, 1f, 0f, 0f, 1f, 1f, 1f, 1f, 0f, 1f, 0f, 1f, 0f, 1f }, 8f);
    }
}
