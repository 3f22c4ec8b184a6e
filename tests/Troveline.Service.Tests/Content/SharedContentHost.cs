namespace Troveline.Service.Tests.Content;

/// <summary>One service for a test class whose tests seed their own accounts and never move the clock.</summary>
public sealed class SharedContentHost : IAsyncLifetime
{
    public ContentHost Host { get; private set; } = null!;

    public async Task InitializeAsync() => Host = await ContentHost.StartAsync();

    public async Task DisposeAsync() => await Host.DisposeAsync();
}
