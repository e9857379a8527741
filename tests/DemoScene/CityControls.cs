using System.Numerics;
using Engine;
using Kelvo.Hierarchy;
using Kelvo.Map;

namespace DemoScene;

/// <summary>
/// The demo's city view as a test plays it: its camera and buildings as the scene has them, and the touches a
/// player makes on it with the desktop's mouse beside the session's drag (a fling, a pinch with Ctrl held, the
/// wheel, a tap on a building where the camera shows it).
/// </summary>
public static class CityControls
{
    /// <summary>The exported parts of the city scene's root, or null before the scene is loaded.</summary>
    public static NodeHierarchy? CityParts(this DemoSession game) => SceneObject.Find("City")?.GetComponent<NodeHierarchy>();

    public static CityCameraMove CityCamera(this DemoSession game) =>
        game.CityParts()?.GetWidget("CityCamera") as CityCameraMove ?? throw new InvalidOperationException("the city scene is not loaded");

    /// <summary>The camera's local position: x and y its place over the city's plane, z its zoom.</summary>
    public static Vector3 CameraPosition(this DemoSession game) => game.CityCamera().GetCamera()!.Transform.LocalPosition;

    /// <summary>The building object of a building id in the city scene, or null.</summary>
    public static SceneObject? CityBuilding(this DemoSession game, int id) => SceneObject.Find("City/Buildings/Building" + id);

    /// <summary>Where a building's middle is on the screen (pixels, origin bottom-left).</summary>
    public static Vector2 BuildingOnScreen(this DemoSession game, int id)
    {
        var building = game.CityBuilding(id) ?? throw new InvalidOperationException("no building " + id + " in the city");
        var middle = building.Transform.Find("Look")!.Position;
        var screen = game.CityCamera().GetCamera()!.WorldToScreenPoint(middle);
        return new Vector2(screen.X, screen.Y);
    }

    public static void TapBuilding(this DemoSession game, int id) => game.ClickAt(game.BuildingOnScreen(id));

    /// <summary>A fling: a drag by <paramref name="step"/> a frame for <paramref name="steps"/> frames, let go while still moving.</summary>
    public static void Fling(this DemoSession game, Vector2 from, Vector2 step, int steps)
    {
        game.Input.MoveMouse(from);
        game.Step();
        game.Input.Press(KeyCode.Mouse0);
        game.Step();
        for (int i = 1; i <= steps; i++)
        {
            game.Input.MoveMouse(from + step * i);
            if (i == steps)
                game.Input.Release(KeyCode.Mouse0);
            game.Step();
        }
        game.Step();
    }

    /// <summary>A pinch: Ctrl held while dragging adds a second touch mirrored about the press.</summary>
    public static void Pinch(this DemoSession game, Vector2 centre, Vector2 step, int steps)
    {
        game.Input.Press(KeyCode.LeftControl);
        game.Drag(centre, centre + step * steps, steps);
        game.Input.Release(KeyCode.LeftControl);
        game.Step();
    }

    /// <summary>Turns the wheel over a point by <paramref name="notches"/> (away from the player is positive).</summary>
    public static void Wheel(this DemoSession game, Vector2 over, float notches)
    {
        game.Input.MoveMouse(over);
        game.Step();
        game.Input.Scroll(new Vector2(0, notches));
        for (int i = 0; i < 10; i++)
            game.Step();
    }

    /// <summary>Skips the first-run guide when it is showing (its tips bubble's skip button).</summary>
    public static void SkipGuide(this DemoSession game)
    {
        game.RunUntil(() => game.Panel("TipsPanel") != null, "the first-run guide");
        game.Click("TipsPanel", "BtnSkip");
        game.RunUntilLog("[demo] guide skipped");
    }
}
