/*
 * Checks the JSON and text that the portal answers to a starting client: update state, manifest,
 * notices and the faults that alter them. One PortalFixture server is shared by the tests of this
 * class, which change its faults, minimum version and store in place. Dispose undoes those changes
 * after each test, so the order of tests does not matter. EnvironmentAsync fetches and checks an
 * environment answer, and the tests then look at its members.
 */
using System.Text.Json;

namespace DevServer.Tests.Portal;

public sealed class PortalEnvironmentTests : IClassFixture<PortalFixture>, IDisposable
{
    private readonly PortalFixture m_Server;

    public PortalEnvironmentTests(PortalFixture server) => m_Server = server;

    /// <summary>
    /// Runs after each test, as xUnit makes a new instance per case. A new kind of change to the
    /// shared server must be undone here too, or it leaks into later tests.
    /// </summary>
    public void Dispose()
    {
        m_Server.Portal.Faults.ResetAll();
        m_Server.Portal.MinimumVersion = string.Empty;
        m_Server.Portal.LoadStore(m_Server.StorePath);
    }

    /// <summary>
    /// Insists on status 200 and a JSON content type, then returns the "d" member that wraps the
    /// answer. Tests of failing or malformed answers therefore call Http directly.
    /// </summary>
    private async Task<JsonElement> EnvironmentAsync(string pathAndQuery)
    {
        using var response = await m_Server.Http.GetAsync(m_Server.Url(pathAndQuery));
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed on return; reading the plain element
        // afterwards would throw.
        return document.RootElement.GetProperty("d").Clone();
    }

    [Fact]
    public async Task TheAnswerCarriesTheStoresManifestAndTheUpdateUrl()
    {
        var d = await EnvironmentAsync("/env/init?os=2&version=1.0.0");
        Assert.Equal(0, d.GetProperty("serverStatus").GetInt32());
        Assert.Equal("", d.GetProperty("message").GetString());
        Assert.Equal(0, d.GetProperty("recommendUpdate").GetInt32());
        Assert.Equal(PortalServer.STATE_HOT_UPDATE, d.GetProperty("updateState").GetInt32());
        Assert.Equal($"http://127.0.0.1:{m_Server.Port}/res", d.GetProperty("updateUrl").GetString());
        var bundles = d.GetProperty("manifest").GetProperty("bundle");
        foreach (var (name, bytes) in PortalFixture.Bundles)
        {
            // A bundle's entry holds its content code under "c" and its length in bytes under "l";
            // both are worked out again here from the fixture's bytes.
            Assert.Equal(UpdateStoreWriter.ContentCode(bytes), bundles.GetProperty(name).GetProperty("c").GetString());
            Assert.Equal(bytes.Length, bundles.GetProperty(name).GetProperty("l").GetInt64());
        }
        // Both sides are sorted, so the order of members in the JSON does not matter.
        Assert.Equal(PortalFixture.Scripts.Keys.Order(), d.GetProperty("manifest").GetProperty("lua").EnumerateObject().Select(p => p.Name).Order());
    }

    /// <summary>
    /// An empty minimum turns the check off. Version 1.0.9 is below 1.0.10 and is forced to update,
    /// while an equal version is not. The hotfix path sends no version and gets a hot update even
    /// with a minimum of 9.0.
    /// </summary>
    [Theory]
    [InlineData("", "/env/init?os=2&version=1.0.0", PortalServer.STATE_HOT_UPDATE)]
    [InlineData("1.0.10", "/env/init?os=2&version=1.0.9", PortalServer.STATE_COERCE_UPDATE)]
    [InlineData("1.0.10", "/env/init?os=2&version=1.0.10", PortalServer.STATE_HOT_UPDATE)]
    [InlineData("9.0", "/env/hotfix?os=2", PortalServer.STATE_HOT_UPDATE)]
    public async Task TheUpdateStateFollowsTheMinimumVersion(string minimum, string query, int state)
    {
        m_Server.Portal.MinimumVersion = minimum;
        Assert.Equal(state, (await EnvironmentAsync(query)).GetProperty("updateState").GetInt32());
    }

    [Fact]
    public async Task WithoutAStoreThereIsNoUpdate()
    {
        m_Server.Portal.LoadStore(null);
        var d = await EnvironmentAsync("/env/init?os=2&version=1.0.0");
        Assert.Equal(PortalServer.STATE_NO_UPDATE, d.GetProperty("updateState").GetInt32());
        // The bundle member is still there without a store, only empty, so a client can read it in
        // the same way.
        Assert.Empty(d.GetProperty("manifest").GetProperty("bundle").EnumerateObject());
    }

    [Theory]
    [InlineData(PortalFault.ServerStatus, "serverStatus", 1)]
    [InlineData(PortalFault.ForceUpdate, "updateState", PortalServer.STATE_COERCE_UPDATE)]
    [InlineData(PortalFault.Recommend, "recommendUpdate", 1)]
    public async Task EnvironmentFaultsChangeOneMember(PortalFault fault, string member, int value)
    {
        // Set for the init path only, which leaves the hotfix path as the control: it must still
        // give its normal value, such as 0 for serverStatus.
        m_Server.Portal.Faults.Set(fault, true, PortalServer.ENV_INIT);
        Assert.Equal(value, (await EnvironmentAsync("/env/init?os=2&version=1.0.0")).GetProperty(member).GetInt32());
        Assert.NotEqual(value, (await EnvironmentAsync("/env/hotfix?os=2")).GetProperty(member).GetInt32());
    }

    [Fact]
    public async Task TheBadJsonFaultAnswersTextThatIsNotJson()
    {
        m_Server.Portal.Faults.Set(PortalFault.BadJson, true);
        string text = await m_Server.Http.GetStringAsync(m_Server.Url("/env/init?os=2&version=1"));
        // ThrowsAny is needed because the parser throws a type derived from JsonException, which
        // Throws would not accept.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
    }

    [Fact]
    public async Task NoticesAreUtf8TextNamingTheLanguageAndVersion()
    {
        using var response = await m_Server.Http.GetAsync(m_Server.Url("/notice/updateNotice?lang=zh&version=1.0.0"));
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal("utf-8", response.Content.Headers.ContentType?.CharSet);
        // The language and version are taken from the query string, so this also checks that both
        // parameters are read.
        Assert.Equal("A new version is ready (lang zh, installed 1.0.0).", await response.Content.ReadAsStringAsync());
        Assert.Contains("maintained", await m_Server.Http.GetStringAsync(m_Server.Url("/notice/maintainNotice?lang=zh&version=1")));
    }

    [Fact]
    public async Task StatusFaultsApplyOnlyToTheirPath()
    {
        // The trailing star makes the fault cover the paths under /env/, so the notice path still
        // answers 200.
        m_Server.Portal.Faults.Set(PortalFault.Status500, true, "/env/*");
        Assert.Equal(500, (int)(await m_Server.Http.GetAsync(m_Server.Url("/env/init?os=2&version=1"))).StatusCode);
        Assert.Equal(200, (int)(await m_Server.Http.GetAsync(m_Server.Url("/notice/updateNotice?lang=zh&version=1"))).StatusCode);
        // This 404 is the portal's normal answer to an unknown path; no fault is set for it.
        Assert.Equal(404, (int)(await m_Server.Http.GetAsync(m_Server.Url("/nowhere"))).StatusCode);
    }
}
