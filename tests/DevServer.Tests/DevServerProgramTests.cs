/*
 * Drives the console side of the server: single commands through DevServerProgram.Execute against
 * a running host, and whole runs through RunAsync with scripted input and captured output.
 * Execute's result says whether to go on: true even for a fault name it doesn't know, false for
 * quit. RunAsync returns 0 after quit and 2 for options it refuses. Two further tests check the
 * addresses in the /env/init answer and the refusal of a duplicate switch name.
 */
namespace DevServer.Tests;

public sealed class DevServerProgramTests
{
    [Fact]
    public async Task Console_commands_list_and_flip_fault_switches()
    {
        await using var host = await DevServerHost.StartAsync();
        var output = new StringWriter();

        Assert.True(DevServerProgram.Execute(host, "fault chat.two-frames on", output));
        Assert.True(host.Chat.IsOn(SocketFault.TwoFrames));
        Assert.True(DevServerProgram.Execute(host, "fault chat.nothing on", output));
        Assert.True(DevServerProgram.Execute(host, "faults", output));
        Assert.True(DevServerProgram.Execute(host, "reset", output));
        Assert.False(host.Chat.IsOn(SocketFault.TwoFrames));
        Assert.False(DevServerProgram.Execute(host, "quit", output));

        string text = output.ToString();
        Assert.Contains("no fault named 'chat.nothing'", text);
        // The listing was printed before the reset, so the collected text still shows the switch
        // on.
        Assert.Contains("on  chat.two-frames", text);
        // The count follows the enum: a value added to SocketFault must bring two switches with
        // it, or this fails.
        Assert.Equal(2 * Enum.GetValues<SocketFault>().Length, host.Faults.List().Count);
    }

    [Fact]
    public async Task The_environment_answer_sends_the_scripts_to_the_game_and_chat_servers()
    {
        await using var host = await DevServerHost.StartAsync();
        using var http = new HttpClient();

        string text = await http.GetStringAsync($"http://127.0.0.1:{host.PortOf(host.Portal)}/env/init?os=2&version=1.0.0");

        using var answer = System.Text.Json.JsonDocument.Parse(text);
        var servers = answer.RootElement.GetProperty("d").GetProperty("servers");
        // The expected ports are read from the running servers, so the answer must carry the ports
        // really bound.
        foreach (var (name, port) in new[] { ("game", host.Game.Port), ("chat", host.Chat.Port) })
        {
            Assert.Equal(DevServerHost.SOCKET_HOST, servers.GetProperty(name).GetProperty("host").GetString());
            Assert.Equal(port, servers.GetProperty(name).GetProperty("port").GetInt32());
        }
    }

    [Fact]
    public async Task The_program_runs_until_quit_and_rejects_bad_options()
    {
        var output = new StringWriter();
        Assert.Equal(2, await DevServerProgram.RunAsync(["--game-port", "x"], new StringReader(""), output));
        Assert.Equal(0, await DevServerProgram.RunAsync([], new StringReader("faults\nquit\n"), output));
        Assert.Matches(@"game ws://127\.0\.0\.1:\d+", output.ToString());
        Assert.Contains("state in memory", output.ToString());

        using var data = new TestSupport.TempFolder("devserver-program");
        var withData = new StringWriter();
        Assert.Equal(0, await DevServerProgram.RunAsync(["--data", data.Path], new StringReader("quit\n"), withData));
        Assert.Contains("state " + Path.Combine(data.Path, StateStore.FILE_NAME), withData.ToString());
        Assert.Equal(2, await DevServerProgram.RunAsync(["--data"], new StringReader(""), new StringWriter()));
        // In turn: no scheme, two schemes other than http, and an http address with a query.
        foreach (string url in new[] { "cdn.example/res", "file:///etc", "ftp://cdn.example/res", "http://cdn.example/res?x=1" })
            Assert.Equal(2, await DevServerProgram.RunAsync(["--update-url", url], new StringReader(""), new StringWriter()));
    }

    [Fact]
    public void A_switch_name_is_registered_once()
    {
        var faults = new FaultSwitches();
        faults.Register("a", "first");
        Assert.Throws<InvalidOperationException>(() => faults.Register("a", "again"));
    }
}
