namespace Troveline.Service.Demo;

/// <summary>The photo and the short video of the demo lockers: a colour gradient and a four-second test pattern
/// with a tone, made once with ffmpeg's test sources and shipped with the service, so seeding costs no encoding
/// and needs no ffmpeg where the service runs. Regenerate them with:
/// <code>ffmpeg -f lavfi -i "gradients=size=1280x960:n=5:seed=7" -frames:v 1 -q:v 4 colours.jpg
/// ffmpeg -f lavfi -i testsrc2=size=480x270:rate=25:duration=4 -f lavfi -i sine=frequency=440:duration=4 \
///   -c:v libx264 -preset slow -crf 30 -pix_fmt yuv420p -c:a aac -b:a 32k -shortest -movflags +faststart test-pattern.mp4</code></summary>
public static class DemoMedia
{
    public const string PhotoResource = "Troveline.Service.Demo.Media.colours.jpg";
    public const string VideoResource = "Troveline.Service.Demo.Media.test-pattern.mp4";

    public static Stream OpenPhoto() => Open(PhotoResource);
    public static Stream OpenVideo() => Open(VideoResource);

    private static Stream Open(string name) =>
        typeof(DemoMedia).Assembly.GetManifestResourceStream(name)
        ?? throw new InvalidOperationException($"The demo media '{name}' is not built into the service; see Troveline.Service.csproj.");
}
