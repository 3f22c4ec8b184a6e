namespace Troveline.Client.Tests.Web;

/// <summary>The app's HTTP stack with a count of the requests whose path ends so (e.g. "/view").</summary>
public sealed class CountingHandler(string pathEnd) : DelegatingHandler(new SocketsHttpHandler())
{
    private int _count;

    public int Count => Volatile.Read(ref _count);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        if (request.RequestUri?.AbsolutePath.EndsWith(pathEnd, StringComparison.Ordinal) == true) Interlocked.Increment(ref _count);
        return base.SendAsync(request, cancellationToken);
    }
}
