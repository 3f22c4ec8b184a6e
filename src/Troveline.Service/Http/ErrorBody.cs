/*
 * WriteAsync serializes this record; ApiJson.Options writes its names in camel case.
 */
namespace Troveline.Service.Http;

public sealed record ErrorBody(string Error, string Message, object? Detail);
