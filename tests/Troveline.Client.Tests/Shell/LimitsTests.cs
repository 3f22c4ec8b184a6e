using Troveline.Client.Screens;
using Troveline.Service.Endpoints;
using Troveline.Service.Rules;

namespace Troveline.Client.Tests.Shell;

/// <summary>What the app lets a user type or pick is what the service takes: a field that allowed more would have its
/// text refused (or cut) only after it was sent, one that allowed less would cut what the service would keep.</summary>
public sealed class LimitsTests
{
    public static TheoryData<string, long, long> Limits() => new()
    {
        { "photo bytes", Config.MaxImageBytes, UploadLimits.ImageBytes },
        { "photo pixels", Config.MaxImagePixels, UploadLimits.ImagePixels },
        { "video bytes", Config.MaxVideoBytes, UploadLimits.VideoBytes },
        { "sound bytes", Config.MaxAudioBytes, UploadLimits.AudioBytes },
        { "note and text characters", Config.MaxTextChars, UploadLimits.TextChars },
        { "note title", LockerScreen.MaxNoteTitleChars, UploadLimits.NoteTitleChars },
        { "thing name", Config.MaxNameChars, ObjectEndpoints.MaxName },
        { "billboard rename", Config.MaxNameChars, BillboardsEndpoints.MaxNameChars },
        { "workspace name", Config.MaxNameChars, WorkspaceEndpoints.MaxName },
        { "report note", ReportFlow.MaxReportNoteChars, ReportEndpoints.MaxNote },
        { "username", SignInScreen.MaxUsernameChars, Credentials.MaxName },
        { "password", SignInScreen.MaxPasswordChars, Credentials.MaxPassword },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void The_app_and_the_service_agree(string what, long app, long service) => Assert.True(app == service, $"{what}: app {app}, service {service}");
}
