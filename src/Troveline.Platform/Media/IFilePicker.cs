namespace Troveline.Platform.Media;

/// <summary>Lets the user choose one local file. Every call ends in exactly one call of <c>done</c> on the frame
/// thread: with the chosen file's full path, or with null when the user cancelled or the picker failed.</summary>
public interface IFilePicker
{
    void Pick(FilePickRequest request, Action<string?> done);
}
