namespace Troveline.Client.Tests.Harness;

/// <summary>The app's HTTP stack with a switch that cuts it off from the service, as a lost connection or a stopped
/// service would: while <see cref="Down"/>, every request fails without reaching it.</summary>
public sealed class ServiceOutage() : DelegatingHandler(new SocketsHttpHandler())
{
    private volatile bool _down;

    public bool Down
    {
        get => _down;
        set => _down = value;
    }

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        _down ? throw new HttpRequestException("Connection refused (the test cut the service off)") : base.SendAsync(request, cancellationToken);
}
