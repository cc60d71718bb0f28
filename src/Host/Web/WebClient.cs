namespace Duermevela.Host.Web;

/// <summary>The host's HTTP side: one shared client for every web request of this host.</summary>
public sealed class WebClient
{
}
