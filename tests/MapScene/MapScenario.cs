/*
 * Plays a player's session on a built WorldMap and records what each step shows. Player sends the
 * input and steps the frames; the checks then read the map's state directly, or count pixels in
 * frames read back from the window. Run fixes the order, and it matters: each step starts from the
 * camera and pan the previous one left, and two early pictures serve later as baselines for
 * comparison. A failed check is added to the shared list and the run goes on.
 */
using System.Numerics;
using Engine;

namespace MapScene;

/// <summary>What the player does on the map, screen by screen, and what each screen must show.</summary>
public sealed class MapScenario
{
    /// <summary>Where the map is seen: above the UI panel across the bottom 200 pixels.</summary>
    private const int PANEL_TOP = 200;

    private readonly WorldMap m_Map;
    private readonly Player m_Player;
    private readonly EngineLoop m_Loop;
    private readonly string m_Folder;
    private readonly List<Check> m_Checks;

    public MapScenario(WorldMap map, Player player, EngineLoop loop, string folder, List<Check> checks)
    {
        m_Map = map;
        m_Player = player;
        m_Loop = loop;
        m_Folder = folder;
        m_Checks = checks;
    }

    /// <summary>
    /// The first ten frames let the scene draw before the baseline picture. That picture is
    /// compared by the march line and flick steps, and the flicked one by the overview step.
    /// </summary>
    public void Run()
    {
        m_Player.Frames(10);
        var start = Shot("map_start");
        TheMapShowsItsObjectsAndLines(start);
        MarchLinesScroll(start);
        var flicked = AFlickPansAndGlides(start);
        ADragFromThePanelMovesNothing();
        APinchAndTheWheelZoom();
        TapsReportTheGroundThePressHit();
        TheOverviewDrawsThousandsInFewCalls(flicked);
    }

    /// <summary>
    /// World points go through Screen to become pixels, while the panel's RectTransform positions
    /// are used as screen pixels as they are.
    /// </summary>
    private void TheMapShowsItsObjectsAndLines(PixelBuffer frame)
    {
        int inView = m_Map.Items.Count(InView);
        Add("world data placed", m_Map.Items.Count >= 3000, $"{m_Map.Items.Count} trees, hills and water items");
        Add("items in view", inView >= 100, $"{inView} in view");
        Add("world drawn in few calls", m_Loop.Graphics.Stats.DrawCalls <= 30, $"{m_Loop.Graphics.Stats.DrawCalls} draw calls for {inView} items, 3 march lines, a border, routes and the panel");
        // With whole set, the centre and radius are ignored and the area above the panel is
        // searched, since the dead trees have no single known place.
        Near(frame, "dead trees of the black land", Vector2.Zero, 0, DeadWood, 200, whole: true);
        var march = Vector3.Lerp(m_Map.FirstMarch.Start, m_Map.FirstMarch.End, 0.5f);
        Near(frame, "march line chevrons", Screen(march), 14, Yellow, 8);
        Near(frame, "territory border", Screen(m_Map.BorderPoint), 5, Red, 3);
        Near(frame, "worker route", Screen(m_Map.RoutePoint), 5, RouteGreen, 3);
        var sheet = m_Map.Sheet.RectTransform.Position;
        Near(frame, "grid sheet frame", new Vector2(sheet.X, sheet.Y + 46.5f), 3, White, 3);
        Near(frame, "grid sheet background", new Vector2(sheet.X + 21.5f + 2, sheet.Y + 16.5f + 2), 2, SheetBlue, 3);
        // The first segment runs from (-60, -50) in red to (60, 50) in blue. The samples at (-55,
        // -46) and (55, 46) lie on it, 5 pixels in from the ends, where the blend is still close
        // to the end colours.
        var segments = m_Map.Segments.RectTransform.Position;
        Near(frame, "segment start colour", new Vector2(segments.X - 55, segments.Y - 46), 4, Red, 3);
        Near(frame, "segment end colour", new Vector2(segments.X + 55, segments.Y + 46), 4, Blue, 3);
    }

    /// <summary>
    /// In 20 frames at 1.5 a second, u must drop by 20 / 60 * 1.5 = 0.5. Read plays one more frame,
    /// so the pictures are 0.525 apart. A whole-number shift would be a poor choice here, as a
    /// repeating pattern would look unmoved.
    /// </summary>
    private void MarchLinesScroll(PixelBuffer start)
    {
        var line = m_Map.Marches[0];
        float before = line.Mesh!.Uv[0].X;
        m_Player.Frames(20);
        float after = line.Mesh!.Uv[0].X;
        Add("march line u lowered by speed x time", MathF.Abs(before - after - 20f / 60f * 1.5f) < 1e-3f, $"u {before} -> {after}");
        var later = m_Player.Read();
        var march = Screen(Vector3.Lerp(m_Map.FirstMarch.Start, m_Map.FirstMarch.End, 0.5f));
        int moved = Differences(start, later, march, 14);
        Add("march pattern moved on screen", moved >= 10, $"{moved} pixels changed around the line");
    }

    private PixelBuffer AFlickPansAndGlides(PixelBuffer start)
    {
        var before = m_Map.Pan.LocalPosition;
        // Eight moves and the release, which goes one step further, make 9 * 12 = 108 pixels. The
        // finger goes left, so the pan must grow in x, and z must stay exactly equal because the
        // drag has no vertical part.
        m_Player.Drag(new Vector2(270, 600), new Vector2(-12, 0), 8);
        float speed = m_Map.Move.MoveSpeed;
        var released = m_Map.Pan.LocalPosition;
        Add("drag pans by offset x speed", MathF.Abs(released.X - before.X - 9 * 12 * speed) < 1e-3f && released.Z == before.Z,
            $"pan x {before.X} -> {released.X}, expected +{9 * 12 * speed}");
        // A hundred frames are for the glide to run out; ten more with an exactly equal position
        // show that it has stopped and is not merely slow.
        m_Player.Frames(100);
        var glided = m_Map.Pan.LocalPosition;
        m_Player.Frames(10);
        Add("the flick glides on, then stops", glided.X > released.X + 1f && m_Map.Pan.LocalPosition == glided && m_Map.Gesture.InertiaTime <= 0f,
            $"pan x {released.X} -> {glided.X}, then {m_Map.Pan.LocalPosition.X}");
        var flicked = Shot("map_flicked");
        // The square covers 401 by 401 pixels, about 160,800, so the threshold asks for roughly
        // one pixel in eight to change.
        int changed = Differences(start, flicked, new Vector2(270, 580), 200);
        Add("the view moved on screen", changed > 20000, $"{changed} pixels changed");
        return flicked;
    }

    /// <summary>
    /// The press at y 100 is on the panel, and the fourth move, at y 220, is the first above its
    /// 200-pixel edge. From there the finger is over the map, yet the pan must not follow, because
    /// the press decides who owns the drag.
    /// </summary>
    private void ADragFromThePanelMovesNothing()
    {
        var before = m_Map.Pan.LocalPosition;
        m_Player.Press(new Vector2(270, 100));
        for (int i = 1; i <= 12; i++)
            m_Player.MoveTo(new Vector2(270, 100 + 30 * i));
        // Read while the button is still down; the 30 frames after the release would reveal a late
        // glide.
        bool ignored = m_Map.Gesture.IgnoringTouches;
        m_Player.Release(new Vector2(270, 100 + 30 * 13));
        m_Player.Frames(30);
        Add("a drag from the panel moves nothing", ignored && m_Map.Pan.LocalPosition == before, $"ignoring {ignored}, pan {before} -> {m_Map.Pan.LocalPosition}");
    }

    private void APinchAndTheWheelZoom()
    {
        var camera = m_Map.Camera.Transform;
        // Camera z is negative and nearer to zero means closer to the ground, so zooming in raises
        // it and zooming out lowers it.
        float before = camera.LocalPosition.Z;
        var centre = new Vector2(270, 560);
        m_Player.Press(centre, control: true);
        for (int i = 1; i <= 10; i++)
            m_Player.MoveTo(centre + new Vector2(0, 8 * i));
        // Both values are taken before the release, as the pinch is only under way while the
        // button is held.
        float pinched = camera.LocalPosition.Z;
        bool pinching = m_Map.Move.Pinching;
        Shot("map_pinched");
        m_Player.Release(centre + new Vector2(0, 88));
        Add("Control-drag pinches the zoom in", pinching && pinched > before + 3f, $"pinching {pinching}, z {before} -> {pinched}");

        // Starts at -80 + 30 = -50, past the near limit. At 5 units a second, 30 frames bring it
        // to -52.5; the full 30 units take 360 frames, so 400 more are enough to land exactly on
        // -80.
        camera.LocalPosition = camera.LocalPosition with { Z = WorldMap.MAX_DISTANCE + WorldMap.OUT_DISTANCE };
        m_Player.Frames(30);
        float creeping = camera.LocalPosition.Z;
        m_Player.Frames(400);
        Add("beyond the zoom limit it creeps back", MathF.Abs(creeping - (WorldMap.MAX_DISTANCE + WorldMap.OUT_DISTANCE - 30 * 5f / 60f)) < 0.05f && camera.LocalPosition.Z == WorldMap.MAX_DISTANCE,
            $"z after 30 frames {creeping}, then {camera.LocalPosition.Z}");

        float wheelBefore = camera.LocalPosition.Z;
        m_Player.Wheel(-2);
        m_Player.Frames(8);
        Add("the wheel zooms out", camera.LocalPosition.Z < wheelBefore - 1f, $"z {wheelBefore} -> {camera.LocalPosition.Z}");
    }

    private void TapsReportTheGroundThePressHit()
    {
        // The expected ground point is computed from the camera before the press, so the zoom from
        // the wheel has to settle first.
        m_Player.Frames(60);
        var at = new Vector2(180, 720);
        var ray = m_Map.Camera.ScreenPointToRay(at);
        // Follows the ray to height zero: the distance is -origin.Y / direction.Y, so from a
        // height of 100 with a direction.Y of -0.5 it is 200.
        var ground = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        int taps = m_Map.Taps.Count;
        m_Player.Press(at);
        // Letting go 12 pixels away stays under the listener's limit of 20, and the tap must still
        // report the press point, not the release point.
        m_Player.Release(at + new Vector2(12, 0));
        // The count is tested first, so the last tap is only read when there is one.
        bool tapped = m_Map.Taps.Count == taps + 1 && Vector2.Distance(m_Map.Taps[^1], new Vector2(ground.X, ground.Z)) < 0.05f;
        Add("a tap reports where the press hit the ground", tapped, $"{(m_Map.Taps.Count > taps ? m_Map.Taps[^1].ToString() : "no tap")}, expected {new Vector2(ground.X, ground.Z)}");
        m_Player.Frames(60);
        taps = m_Map.Taps.Count;
        m_Player.Press(at);
        m_Player.MoveTo(at + new Vector2(12, 0));
        m_Player.Release(at + new Vector2(24, 0));
        Add("a 24-pixel slide is no tap", m_Map.Taps.Count == taps, $"{m_Map.Taps.Count - taps} taps");
    }

    private void TheOverviewDrawsThousandsInFewCalls(PixelBuffer flicked)
    {
        var camera = m_Map.Camera.Transform;
        m_Map.Pan.LocalPosition = WorldMap.Home;
        var move = m_Map.Move;
        // The far limit is widened to -400 * 3 = -1200 before the camera is put there; under the
        // old limit of -400 that distance would be out of range.
        move.BindOperation(m_Map.Gesture, WorldMap.MIN_DISTANCE * 3, WorldMap.MAX_DISTANCE, WorldMap.OUT_DISTANCE);
        camera.LocalPosition = camera.LocalPosition with { Z = WorldMap.MIN_DISTANCE * 3 };
        m_Player.Frames(5);
        var overview = Shot("map_overview");
        int inView = m_Map.Items.Count(InView);
        // At least ten times the items asked of the first screen must be in view, under the same
        // ceiling of 30 draw calls, so drawing may not cost a call per item.
        Add("the overview shows the map's items", inView >= 1000, $"{inView} items in view");
        Add("... in few draw calls", m_Loop.Graphics.Stats.DrawCalls <= 30, $"{m_Loop.Graphics.Stats.DrawCalls} draw calls");
        // A view ray parallel to the ground would never meet it, and dividing by its zero slope
        // would give infinite or undefined coordinates.
        var corners = move.GetBoundPositions(0f);
        Add("view corners are finite ground points", corners.All(c => float.IsFinite(c.X) && float.IsFinite(c.Z)), string.Join(" ", corners));
        int changed = Differences(flicked, overview, new Vector2(270, 580), 200);
        Add("the overview differs from the close view", changed > 20000, $"{changed} pixels changed");
    }

    /// <summary>
    /// Reading plays one more frame, so the state and draw statistics checked afterwards belong to
    /// the frame in the picture.
    /// </summary>
    private PixelBuffer Shot(string name)
    {
        var frame = m_Player.Read();
        PngFile.Write(frame, Path.Combine(m_Folder, name + ".png"));
        return frame;
    }

    private void Add(string name, bool ok, string detail) => m_Checks.Add(new Check(name, ok, detail));

    /// <summary>
    /// Tests the item's ground point, not the extent of its sprite. Points behind the camera have z
    /// of zero or less, and those under the panel are left out: on a 960-pixel screen, a viewport y
    /// of 0.2 is pixel 192 and does not count, while 0.25 is 240 and does.
    /// </summary>
    private bool InView(Vector3 world)
    {
        var viewport = m_Map.Camera.WorldToViewportPoint(world);
        return viewport.Z > 0 && viewport.X is >= 0 and <= 1 && viewport.Y * m_Map.Camera.PixelHeight >= PANEL_TOP && viewport.Y <= 1;
    }

    private Vector2 Screen(Vector3 world)
    {
        var screen = m_Map.Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>Checks that at least <paramref name="minimum"/> pixels of a kind lie within a square around a screen point (or anywhere over the map).</summary>
    private void Near(PixelBuffer frame, string name, Vector2 centre, int radius, Func<Color32, bool> kind, int minimum, bool whole = false)
    {
        int x0 = whole ? 0 : (int)centre.X - radius, x1 = whole ? frame.Width - 1 : (int)centre.X + radius;
        int y0 = whole ? PANEL_TOP : (int)centre.Y - radius, y1 = whole ? frame.Height - 1 : (int)centre.Y + radius;
        int count = 0;
        // Clamping to the frame keeps GetPixel in range; a square wholly off the screen counts
        // nothing, so its check fails.
        for (int y = Math.Max(0, y0); y <= Math.Min(frame.Height - 1, y1); y++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(frame.Width - 1, x1); x++)
                count += kind(frame.GetPixel(x, y)) ? 1 : 0;
        }
        Add($"pixels: {name}", count >= minimum, whole ? $"{count} pixels over the map, expected {minimum}" : $"{count} pixels around ({centre.X:0}, {centre.Y:0}), expected {minimum}");
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 60: 20 in each
    /// channel does not count, 21 in each does. Bounds come from the first frame, so the second
    /// must be at least as large.
    /// </summary>
    private static int Differences(PixelBuffer a, PixelBuffer b, Vector2 centre, int radius)
    {
        int count = 0;
        for (int y = Math.Max(0, (int)centre.Y - radius); y <= Math.Min(a.Height - 1, (int)centre.Y + radius); y++)
        {
            for (int x = Math.Max(0, (int)centre.X - radius); x <= Math.Min(a.Width - 1, (int)centre.X + radius); x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                    count++;
            }
        }
        return count;
    }

    /// <summary>
    /// These tests take ranges rather than exact colours, so pixels altered by blending or
    /// filtering still match.
    /// </summary>
    private static bool Yellow(Color32 c) => c.R > 200 && c.G > 140 && c.B < 110;
    private static bool Red(Color32 c) => c.R > 170 && c.G < 130 && c.B < 130;
    private static bool Blue(Color32 c) => c.B > 170 && c.R < 110 && c.G < 110;
    /// <summary>
    /// The sheet's fill of (0.2, 0.5, 0.9) is about (51, 128, 230); the green range accepts it,
    /// while Blue, which needs green below 110, does not.
    /// </summary>
    private static bool SheetBlue(Color32 c) => c.B > 180 && c.R < 90 && c.G is > 90 and < 160;
    private static bool White(Color32 c) => c.R > 220 && c.G > 220 && c.B > 220;
    private static bool RouteGreen(Color32 c) => c.G > 200 && c.R < 100 && c.B < 100;
    /// <summary>
    /// Brown means red over green over blue with a clear gap: (90, 70, 50) passes, a grey (80, 80,
    /// 80) does not.
    /// </summary>
    private static bool DeadWood(Color32 c) => c.R is > 45 and < 120 && c.R > c.G && c.G > c.B && c.R - c.B > 15;
}
