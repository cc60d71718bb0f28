using Duermevela.Host.Headless;
using Duermevela.Host.Web;
using Duermevela.TestSupport;

/// <summary>A headless host and a loopback server over the fixtures, fresh for each test.</summary>
public abstract class WebTestRig : IAsyncLifetime
{
    protected LoopbackServer server = null!;
    protected readonly HeadlessHost host = new();

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync(Fixtures.Folder);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        host.Dispose();
    }

    /// <summary>Sends the request and steps frames until it is done.</summary>
    protected WebRequest SendAndWait(WebRequest request)
    {
        request.SendWebRequest();
        host.StepUntilReal(() => request.IsDone);
        return request;
    }
}
