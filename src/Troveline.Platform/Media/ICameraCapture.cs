namespace Troveline.Platform.Media;

/// <summary>The phone's camera: a still photo or a video recording, written to a new file. Every call ends in
/// exactly one call of <c>done</c> on the frame thread, with the file's path or null (cancelled or failed).</summary>
public interface ICameraCapture
{
    /// <summary>A JPEG whose longest side is at most <paramref name="maxSide"/> pixels.</summary>
    void TakePhoto(int maxSide, Action<string?> done);

    /// <summary>A video that stops by itself at <paramref name="maxSeconds"/> or before it would pass
    /// <paramref name="maxBytes"/>.</summary>
    void RecordVideo(double maxSeconds, long maxBytes, Action<string?> done);
}
