/*
 * Checks the two sandbox trails, one firing a single bullet after a wait and one sending a row of
 * items off in turn, and their use from Lua. Flights are started through KelvoLuaHelper, as
 * scripts do, or on the component itself, and Seconds then advances the scene in steps of 0.05 s.
 * Times are checked a little after each expected change, so that a step of rounding does not
 * matter. The last test runs a real script against the exported types.
 */
using System.Numerics;
using Engine;
using Kelvo.Map;
using Kelvo.Scripting;
using Kelvo.Tests.Lua;
using TestSupport;

namespace Kelvo.Tests.Map.Effect;

[Collection(EngineCollection.Name)]
public sealed class SandboxTrailTests : IDisposable
{
    private readonly EffectTestScene m_Scene = new();

    public void Dispose() => m_Scene.Dispose();

    private void Seconds(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / 0.05f); i++)
            m_Scene.Step(0.05f);
    }

    [Fact]
    public void The_bullet_waits_flies_lingers_and_a_new_shot_replaces_the_pending_one()
    {
        var launcher = new SceneObject("Launcher");
        var angle = new SceneObject("Angle");
        angle.Transform.SetParent(launcher.Transform);
        var bullet = new SceneObject("Bullet");
        var start = new SceneObject("Start");
        start.Transform.Position = new Vector3(1, 2, 3);
        // Switched off while the references are set, because enabling the trail moves the bullet
        // to the start point.
        launcher.SetActive(false);
        var trail = launcher.AddComponent<EffectSandboxTrail2>();
        (trail.m_Angle, trail.bullet, trail.StartPoint) = (angle.Transform, bullet, start.Transform);
        launcher.SetActive(true);
        Assert.Equal(new Vector3(1, 2, 3), bullet.Transform.Position);

        KelvoLuaHelper.SandboxEffectTrail2MoveTarget(launcher.Transform, new Vector3(11, 2, 3), 45f, 0.5f, 1f);
        Assert.Equal(45f, angle.Transform.LocalEulerAngles.Y, 2);
        Assert.False(bullet.ActiveSelf);
        Seconds(0.55f);
        Assert.True(bullet.ActiveSelf);
        Seconds(0.5f);
        // 1.05 s after the shot, 0.5 s of it spent waiting, the flight of 1 s is about half done:
        // 1 + 10 * 0.55 = 6.5.
        Assert.InRange(bullet.Transform.Position.X, 5f, 7f);
        Seconds(0.6f);
        Assert.Equal(11f, bullet.Transform.Position.X, 2);
        // The flight ended at 1.5 s. At 1.65 s the bullet still lingers on its target, and by 1.85
        // s it is hidden.
        Assert.True(bullet.ActiveSelf);
        Seconds(0.2f);
        Assert.False(bullet.ActiveSelf);

        trail.MoveTargetPosition(new Vector3(0, 0, 0), 0f, 0.2f, 1f);
        Seconds(0.1f);
        trail.MoveTargetPosition(new Vector3(5, 0, 0), 0.5f, 1f, 1f);
        Seconds(0.3f);
        // 0.4 s after the first shot its wait of 0.2 s would be over. The bullet is still hidden,
        // so the second shot has cancelled the first and begun its own wait.
        Assert.False(bullet.ActiveSelf);
    }

    [Fact]
    public void Items_fly_one_after_another_and_come_back_when_enabled_again()
    {
        var row = SceneObject.CreateUI("Row", m_Scene.Canvas.Transform);
        row.SetActive(false);
        var items = Enumerable.Range(0, 3).Select(i =>
        {
            var item = SceneObject.CreateUI("Item" + i, row.Transform).RectTransform!;
            item.AnchoredPosition = new Vector2(i * 30, 0);
            return item;
        }).ToArray();
        var trail = row.AddComponent<EffectSandboxTrail3>();
        // Assigned while the row is inactive, so the items are known when it is enabled and their
        // places can be restored later.
        trail.m_ItemArray = items;
        row.SetActive(true);

        KelvoLuaHelper.SandboxEffectTrail3MoveTarget(row.Transform, items[0].Position + new Vector3(0, 5, 0), 0.2f, 0.5f, 0.3f);
        Seconds(0.4f);
        Assert.Equal(new[] { true, true, true }, items.Select(i => i.SceneObject.ActiveSelf));
        Assert.NotEqual(0f, items[0].AnchoredPosition.Y);
        // At 0.4 s only the first item has left its place; it is gone at 0.55 s, and the last one
        // by 1.55 s.
        Assert.Equal(0f, items[1].AnchoredPosition.Y);
        Seconds(0.15f);
        Assert.False(items[0].SceneObject.ActiveSelf);
        Seconds(1f);
        Assert.Equal(new[] { false, false, false }, items.Select(i => i.SceneObject.ActiveSelf));

        row.SetActive(false);
        row.SetActive(true);
        // The flights moved and hid the items, so enabling the row has to restore both their
        // places and their visibility.
        Assert.Equal(new[] { 0f, 30f, 60f }, items.Select(i => i.AnchoredPosition.X));
        Assert.All(items, i => Assert.True(i.SceneObject.ActiveSelf));
        // A transform without the component gives a log entry and no exception, since the caller
        // is a script.
        KelvoLuaHelper.SandboxEffectTrail3MoveTarget(m_Scene.Canvas.Transform, Vector3.Zero, 0f, 0f, 0f);
        Assert.Contains(m_Scene.Logs.Entries, e => e.Message.Contains("has no EffectSandboxTrail3"));
    }

    [Fact]
    public void Scripts_start_the_flights_and_reach_the_effect_components()
    {
        var launcher = new SceneObject("Launcher");
        var angle = new SceneObject("Angle");
        angle.Transform.SetParent(launcher.Transform);
        var trail = launcher.AddComponent<EffectSandboxTrail2>();
        (trail.m_Angle, trail.bullet) = (angle.Transform, new SceneObject("Bullet"));
        EffectHandles.Flag = new SceneObject("Flag").AddComponent<WorldFlagComponent>();
        // The handle class is added to the normal exports so that the script can reach the flag by
        // name.
        using var lua = new TestLua(LuaExports.All.Append(new LuaExport(typeof(EffectHandles))));

        lua.Host.DoString("""
            local launcher = SceneObject.Find('Launcher')
            KelvoLuaHelper.SandboxEffectTrail2MoveTarget(launcher.Transform, { x = 1, y = 0, z = 0 }, 30, 0.5, 1)
            EffectHandles.Flag:SetFlagIndex(3)
            """);

        // Script mistakes are collected as log lines, so without this check a failed script would
        // only show up as a confusing later assertion.
        Assert.True(!lua.Errors.Any(), string.Join("\n", lua.Errors));
        Assert.Equal(30f, angle.Transform.LocalEulerAngles.Y, 2);
        // The flag has no materials, so the complaint about index 3 proves that the call from Lua
        // reached the component.
        Assert.Contains(m_Scene.Logs.Entries, e => e.Message.Contains("has no flag 3"));
    }

    /// <summary>Objects the script of a test reaches by name.</summary>
    public static class EffectHandles
    {
        /// <summary>
        /// Static because the script reaches it through the type; a test must set it before running
        /// its script.
        /// </summary>
        public static WorldFlagComponent? Flag { get; set; }
    }
}
