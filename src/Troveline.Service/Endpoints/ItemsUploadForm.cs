using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Troveline.Service.Files;
using Troveline.Service.Http;
using Troveline.Service.Rules;

namespace Troveline.Service.Endpoints;

/// <summary>
/// Reads an item upload as it streams in: form fields into memory (small, bounded), the one file part
/// straight into the content folder's staging area. Nothing of the file is kept when reading fails.
/// </summary>
internal sealed class ItemsUploadForm : IDisposable
{
    /// <summary>Largest field value: a 20,000-character text in UTF-8 with room to spare.</summary>
    public const int MaxFieldBytes = 256 * 1024;

    public const int MaxFields = 32;

    private ItemsUploadForm(Dictionary<string, StringValues> fields) => Fields = fields;

    public Dictionary<string, StringValues> Fields { get; }

    public StagedFile? File { get; private set; }

    /// <summary>The file part's filename parameter, as sent.</summary>
    public string? FileName { get; private set; }

    public UploadKind? Kind { get; private set; }

    public string? Field(string name) => Fields.TryGetValue(name, out var v) ? v.ToString() : null;

    /// <summary>
    /// Reads the whole form. <paramref name="beforeFile"/> runs once with the fields read so far when the
    /// file part starts (the app sends its fields first), so refusals come before the bytes are read.
    /// <paramref name="acceptKind"/> gets what the file's first bytes were recognised as and may throw.
    /// </summary>
    public static async Task<ItemsUploadForm> ReadAsync(HttpRequest request, IContentFiles files,
        Func<ItemsUploadForm, Task> beforeFile, Action<UploadKind?> acceptKind)
    {
        var boundary = Boundary(request.ContentType);
        var form = new ItemsUploadForm(new Dictionary<string, StringValues>(StringComparer.Ordinal));
        var reader = new MultipartReader(boundary, request.Body) { HeadersCountLimit = 8, HeadersLengthLimit = 4096 };
        var ct = request.HttpContext.RequestAborted;
        try
        {
            while (await reader.ReadNextSectionAsync(ct) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var cd) ||
                    !cd.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                    throw ApiError.BadRequest("Every part of the upload must be a form field.");
                var name = HeaderUtilities.RemoveQuotes(cd.Name).ToString();
                if (name == "file" || cd.IsFileDisposition())
                {
                    if (form.File is not null) throw ApiError.BadRequest("Send one file per upload.");
                    await beforeFile(form);
                    form.FileName = HeaderUtilities.RemoveQuotes(cd.FileName.HasValue ? cd.FileName : cd.FileNameStar).ToString();
                    form.File = await files.StageAsync(section.Body, UploadKinds.HeadBytes, head =>
                    {
                        if (head.IsEmpty) throw ApiError.BadRequest("The file is empty.");
                        var kind = UploadKinds.Detect(head.Span);
                        acceptKind(kind);
                        form.Kind = kind;
                        return UploadLimits.MaxBytes(kind!.Kind);
                    }, ct);
                    continue;
                }
                if (form.Fields.Count >= MaxFields) throw ApiError.BadRequest("The upload has too many fields.");
                form.Fields[name] = await ReadFieldAsync(section.Body, ct);
            }
            return form;
        }
        catch (FileTooLargeException) when (form.Kind is not null)
        {
            form.Dispose();
            throw new ApiError(413, "too_large", UploadLimits.TooLargeMessage(form.Kind.Kind));
        }
        catch (Exception e) when (StorageFull.Is(e))
        {
            form.Dispose();
            throw StorageFull.Error();
        }
        // Kestrel's own refusals (a body over the request limit) are IOExceptions too; they keep their status.
        catch (Exception e) when (e is (IOException or InvalidDataException) and not BadHttpRequestException && !ct.IsCancellationRequested)
        {
            form.Dispose();
            throw ApiError.BadRequest("The upload couldn't be read. Try sending it again.");
        }
        catch
        {
            form.Dispose();
            throw;
        }
    }

    public void Dispose() => File?.Dispose();

    private static string Boundary(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var mt) ||
            !mt.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            throw new ApiError(415, "unsupported_type", "Send the item as a multipart form.");
        var boundary = HeaderUtilities.RemoveQuotes(mt.Boundary).ToString();
        if (boundary.Length is 0 or > 200) throw ApiError.BadRequest("The upload's multipart boundary is missing or too long.");
        return boundary;
    }

    private static async Task<string> ReadFieldAsync(Stream body, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, ct)) > 0)
        {
            if (buffer.Length + n > MaxFieldBytes) throw new ApiError(413, "too_large", "A form field of the upload is too large.");
            buffer.Write(chunk, 0, n);
        }
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (DecoderFallbackException)
        {
            throw ApiError.BadRequest("A form field of the upload isn't valid UTF-8 text.");
        }
    }
}
