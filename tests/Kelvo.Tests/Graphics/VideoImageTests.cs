/*
 * Drives a KVideoImage in a ControlScene and checks its render target, colours, player address and
 * callbacks. Video builds the component and ties its prepared and error callbacks to two counters;
 * RunUntil then steps the scene until a counter or the player address changes. Page addresses are
 * resolved over HTTP, so those tests start an AnswerServer on the loopback interface and point the
 * static KVideoImage.ServerUrl at it before preparing the video. That static outlives a test, so
 * its value is saved at construction and put back in Dispose.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using Engine;
using Kelvo.Tests.Controls;
using Kelvo.UI;
using TestSupport;

namespace Kelvo.Tests.Graphics;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// these tests change a static address and read the shared RenderTexture pool.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class VideoImageTests : IDisposable
{
    private readonly ControlScene m_Scene = new();
    private readonly TempFolder m_Folder = new("video");
    private readonly string m_ServerUrl = KVideoImage.ServerUrl;
    private int m_Prepared;
    private int m_Errors;

    public void Dispose()
    {
        KVideoImage.ServerUrl = m_ServerUrl;
        m_Scene.Dispose();
        m_Folder.Dispose();
    }

    private KVideoImage Video(float width = 64, float height = 32)
    {
        var obj = m_Scene.Object("Video", 0, 0, width, height);
        // The object stays inactive while the player and the callbacks are added, so activation
        // finds both in place.
        obj.SetActive(false);
        obj.AddComponent<VideoPlayer>();
        var video = obj.AddComponent<KVideoImage>();
        video.RegisterVideoAction(() => m_Prepared++, null, () => m_Errors++);
        obj.SetActive(true);
        return video;
    }

    private string ClipFile()
    {
        var frame = PngFile.Encode(new PixelBuffer(2, 2));
        string path = m_Folder.File("intro.mp4");
        // Two frames at 10 per second give the 0.2 seconds expected from GetVideoLength.
        File.WriteAllBytes(path, VideoClipFile.Write(2, 2, 10, new[] { frame, frame }));
        return path;
    }

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs nothing.
    /// After ten seconds the assertion fails with the given text instead of hanging the run.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), what);
            m_Scene.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void AFileIsPreparedDirectlyAndTheImageShowsBlackUntilItPlays()
    {
        var video = Video();
        Assert.Equal((64, 32), (video.Texture!.Width, video.Texture.Height));
        Assert.Same(video.Texture, video.Player!.TargetTexture);
        // A white texture tinted black draws solid black. PlayVideo swaps in the render target
        // with a white tint, which leaves the picture's colours unchanged.
        Assert.Equal(Color.Black, video.Color);
        Assert.Same(Texture2D.WhiteTexture, video.MainTexture);

        string clip = ClipFile();
        video.PrepareVideo(clip);
        Assert.Equal(clip, video.Player.Url);
        RunUntil(() => m_Prepared == 1, "the clip was not prepared");
        video.PlayVideo();
        Assert.Equal(Color.White, video.Color);
        Assert.Same(video.Texture, video.MainTexture);
        Assert.Equal(0.2f, video.GetVideoLength(), 3);
        video.StopVideo();
        Assert.False(video.IsReady);
        Assert.Equal(0, m_Errors);
    }

    [Fact]
    public void TheRenderTargetIsAtLeastOnePixelAndGoesBackToThePoolWhenDisabled()
    {
        var video = Video(0, 0);
        var texture = video.Texture!;
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        video.Enabled = false;
        Assert.Null(video.Texture);
        Assert.Null(video.Player!.TargetTexture);
        // Getting the very same object for the same request shows that disabling released the
        // target to the pool and did not destroy it.
        Assert.Same(texture, RenderTexture.GetTemporary(1, 1, 8));
    }

    [Fact]
    public void APageAddressIsResolvedWithTheServiceRequestAsWritten()
    {
        KVideoImage.ServerUrl = "http://resolver.local";
        // The page address is percent-encoded so that its own query stays inside the url
        // parameter: "&t=1" becomes "%26t%3D1" and cannot be read as a parameter of the service.
        Assert.Equal("http://resolver.local/v1/video?url=https%3A%2F%2Fwww.youtube.com%2Fwatch%3Fv%3Dab%26t%3D1&options=-f%20%22best%22",
            KVideoImage.ResolveRequestUrl("https://www.youtube.com/watch?v=ab&t=1"));
    }

    /// <summary>
    /// The first case carries a usable address, so the status alone must cause the error. The
    /// others answer 200 and fail on unreadable JSON, a missing url member and a file address.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"url\":\"http://cdn.local/a.mp4\"}")]
    [InlineData(200, "not json")]
    [InlineData(200, "{\"title\":\"no address\"}")]
    [InlineData(200, "{\"url\":\"file:///etc/hosts\"}")]
    public void AFailedOrUnusableResolutionCallsTheErrorAction(int status, string body)
    {
        using var server = new AnswerServer(status, body);
        KVideoImage.ServerUrl = server.Url;
        var video = Video();
        video.PrepareVideo("https://www.youtube.com/watch?v=ab");
        RunUntil(() => m_Errors == 1, "no error was reported");
        Assert.Equal("", video.Player!.Url);
        // The server stores the request before it answers, so the value is there once the error
        // has been counted.
        Assert.Equal("/v1/video?url=https%3A%2F%2Fwww.youtube.com%2Fwatch%3Fv%3Dab&options=-f%20%22best%22", server.LastRequest);
    }

    [Fact]
    public void AResolvedWebAddressGoesToThePlayer()
    {
        using var server = new AnswerServer(200, "{\"title\":\"t\",\"url\":\"https://cdn.local/a.mp4\",\"formats\":[{\"format_id\":\"18\",\"width\":640}]}");
        KVideoImage.ServerUrl = server.Url;
        var video = Video();
        video.PrepareVideo("https://youtube.com/watch?v=cd");
        RunUntil(() => video.Player!.Url.Length > 0, "the address never reached the player");
        Assert.Equal("https://cdn.local/a.mp4", video.Player!.Url);
    }

    /// <summary>A loopback HTTP server giving every request the same answer.</summary>
    private sealed class AnswerServer : IDisposable
    {
        private readonly HttpListener m_Listener = new();

        public AnswerServer(int status, string body)
        {
            // Binding to port 0 lets the system pick a free port, which is needed because the
            // HttpListener prefix below names its port explicitly.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}";
            // HttpListener demands a prefix ending in a slash; Url stays without one because the
            // request path brings its own.
            m_Listener.Prefixes.Add(Url + "/");
            m_Listener.Start();
            _ = Serve(status, Encoding.UTF8.GetBytes(body));
        }

        public string Url { get; }

        public string? LastRequest { get; private set; }

        public void Dispose() => m_Listener.Close();

        private async Task Serve(int status, byte[] body)
        {
            while (m_Listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await m_Listener.GetContextAsync();
                }
                catch (Exception)
                {
                    // Closing the listener makes the pending GetContextAsync throw, which is how
                    // the loop normally ends.
                    return;
                }
                LastRequest = context.Request.RawUrl;
                context.Response.StatusCode = status;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
        }
    }
}
