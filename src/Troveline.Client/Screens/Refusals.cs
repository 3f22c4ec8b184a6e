using Troveline.Client.Net;

namespace Troveline.Client.Screens;

/// <summary>Puts a service's refusal in the words of the action that was refused: one code means different things
/// to different actions ("not_allowed" to add a file is not "not_allowed" to change a code).</summary>
public static class Refusals
{
    /// <summary>Awaits the call; a refusal with one of these codes fails as a <see cref="Refusal"/> with its text.</summary>
    public static async Task Saying(this Task call, params (string Code, string Text)[] texts)
    {
        try
        {
            await call;
        }
        catch (ApiException e) when (TextFor(e, texts) is { } text)
        {
            throw new Refusal(text, e);
        }
    }

    /// <inheritdoc cref="Saying(Task, ValueTuple{string, string}[])"/>
    public static async Task<T> Saying<T>(this Task<T> call, params (string Code, string Text)[] texts)
    {
        try
        {
            return await call;
        }
        catch (ApiException e) when (TextFor(e, texts) is { } text)
        {
            throw new Refusal(text, e);
        }
    }

    private static string? TextFor(ApiException e, (string Code, string Text)[] texts)
    {
        foreach (var (code, text) in texts)
            if (e.Code == code) return text;
        return null;
    }
}
