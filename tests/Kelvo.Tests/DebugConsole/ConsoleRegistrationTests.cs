/*
 * Checks how console pages are registered under slash-separated paths. Each test uses its own
 * ConsoleManager and needs no engine. Bad paths, taken paths and a null window must raise an
 * OmbException with the exact message, while good paths build nested groups.
 */
using Ombrel.Console;

namespace Kelvo.Tests.DebugConsole;

public sealed class ConsoleRegistrationTests
{
    /// <summary>
    /// Keeps the arguments it was initialised with, so a test can tell whether Initialize ran and
    /// what it was given.
    /// </summary>
    private sealed class Page : IConsoleWindow
    {
        public object[]? Args;
        public void Initialize(object[] args) => Args = args;
        public void OnEnter() { }
        public void OnLeave() { }
        public void OnDraw() { }
    }

    /// <summary>
    /// Only the last path of each row is expected to fail; those before it set the scene. In the
    /// third row a plain page already holds the name, so it cannot also become a group.
    /// </summary>
    public static TheoryData<string[], string> Mistakes => new()
    {
        { new[] { "日志", "日志" }, "被注册了，请检查" },
        { new[] { "内存/贴图", "内存/贴图" }, "被注册了，请检查" },
        { new[] { "日志", "日志/子页" }, "已呗注册了" },
        { new[] { "" }, "路径错误" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void ABadOrTakenPathRaisesItsError(string[] paths, string message)
    {
        var manager = new ConsoleManager();
        // Registers all but the last path. For the one-element row the loop does not run, and the
        // empty path fails on a fresh manager.
        for (int i = 0; i < paths.Length - 1; i++)
            manager.RegisterConsoleWindow(paths[i], new Page(), []);
        var error = Assert.Throws<OmbException>(() => manager.RegisterConsoleWindow(paths[^1], new Page(), []));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void AMissingWindowRaisesItsError()
    {
        var error = Assert.Throws<OmbException>(() => new ConsoleManager().RegisterConsoleWindow("日志", null!, []));
        Assert.Equal("window找不到", error.Message);
    }

    [Fact]
    public void PathsBuildNestedGroupsInRegistrationOrderAndInitialiseTheirWindows()
    {
        var manager = new ConsoleManager();
        var log = new Page();
        var texture = new Page();
        // The trailing slash is ignored: the page is listed under the plain name and no group is
        // made for it.
        manager.RegisterConsoleWindow("日志/", log, ["x"]);
        manager.RegisterConsoleWindow("内存/贴图", texture, []);
        manager.RegisterConsoleWindow("内存/网格", new Page(), []);

        var root = manager.ConsoleWindowRoot;
        Assert.Equal(new[] { "日志", "内存" }, root.GetWindowNames());
        Assert.Same(log, root.SelectedWindow);
        Assert.Equal(new object[] { "x" }, log.Args);
        root.SelectedIndex = 1;
        var memory = Assert.IsAssignableFrom<IConsoleWindowGroup>(root.SelectedWindow);
        Assert.Equal(new[] { "贴图", "网格" }, memory.GetWindowNames());
        Assert.Same(texture, memory.SelectedWindow);
        // Even an empty argument array is handed over, so non-null shows that the nested page was
        // initialised too.
        Assert.NotNull(texture.Args);
    }
}
