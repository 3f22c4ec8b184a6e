namespace Troveline.Service.Files;

/// <summary>A bucket address <c>s3://BUCKET[?endpoint=URL][&amp;region=REGION]</c>. Keys never go into it:
/// the SDK reads AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY (or its other standard sources).</summary>
public sealed record S3Address(string Bucket, Uri? Endpoint, string Region)
{
    public static bool IsS3(string? url) => url is not null && url.StartsWith("s3://", StringComparison.Ordinal);

    public static S3Address Parse(string url)
    {
        const string Form = "s3://BUCKET?endpoint=URL";
        if (!IsS3(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException($"'{url}' is not a bucket address; write it as {Form}.");
        if (uri.UserInfo.Length > 0)
            throw new ArgumentException("Leave keys out of the bucket address; set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY.");
        if (uri.AbsolutePath is not ("" or "/"))
            throw new ArgumentException($"The bucket address has a path; write it as {Form}.");
        Uri? endpoint = null;
        // A non-empty AWS_REGION replaces the fallback, and a region option in the address
        // replaces both.
        var region = Environment.GetEnvironmentVariable("AWS_REGION") is { Length: > 0 } r ? r : "us-east-1";
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splitting into at most two pieces keeps any later '=' in the value. An option
            // without '=' gets an empty value, which both options refuse.
            var kv = pair.Split('=', 2);
            var value = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (kv[0])
            {
                case "endpoint":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out endpoint) || endpoint.Scheme is not ("http" or "https"))
                        throw new ArgumentException($"The bucket's endpoint '{value}' is not an http(s) address.");
                    break;
                case "region" when value.Length > 0: region = value; break;
                default: throw new ArgumentException($"The bucket address has an unknown option '{kv[0]}' (known: endpoint, region).");
            }
        }
        // Host names are lower case; bucket names must be too, so the one written is the one used.
        var bucket = url[5..].Split('?', '/')[0];
        if (bucket != bucket.ToLowerInvariant())
            throw new ArgumentException("Bucket names are lower case.");
        return new S3Address(bucket, endpoint, region);
    }

    public override string ToString() => $"s3://{Bucket}" + (Endpoint is null ? "" : $" at {Endpoint.GetLeftPart(UriPartial.Authority)}");
}
