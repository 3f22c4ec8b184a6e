using Troveline.Client.Net;
using Troveline.Platform.Device;

namespace Troveline.Client;

/// <summary>The signed-in state: token, user name and account id persisted in the preferences; the workspace
/// list in memory only (reloaded by <c>App.RefreshMe</c>).</summary>
public sealed class Session
{
    public const string TokenKey = "tl.token";
    public const string UsernameKey = "tl.username";
    public const string AccountKey = "tl.account";
    public const string LastWorkspaceKey = "tl.ws";

    /// <summary>The device token the service gave at the last sign-in: shown at the next one, it spares this device
    /// the slowdown that strangers guessing at the name cause. Kept across sign-outs.</summary>
    public const string DeviceKey = "tl.device";

    private readonly Preferences _prefs;

    private Session(Preferences prefs)
    {
        _prefs = prefs;
        Token = prefs.GetString(TokenKey);
        Username = prefs.GetString(UsernameKey);
        AccountId = prefs.GetString(AccountKey);
    }

    /// <summary>Empty when signed out; never null.</summary>
    public string Token { get; private set; }
    public string Username { get; private set; }
    public string AccountId { get; private set; }
    public List<WorkspaceDto> Workspaces { get; set; } = [];

    public static Session Load(Preferences prefs) => new(prefs);

    public bool SignedIn => !string.IsNullOrEmpty(Token);

    public void SignIn(string token, string username, string id)
    {
        Token = token ?? "";
        Username = username ?? "";
        AccountId = id ?? "";
        _prefs.SetString(TokenKey, Token);
        _prefs.SetString(UsernameKey, Username);
        _prefs.SetString(AccountKey, AccountId);
        _prefs.Flush();
    }

    /// <summary>This device's token for the next sign-in; empty when there is none.</summary>
    public string Device => _prefs.GetString(DeviceKey);

    /// <summary>Keeps the device token a sign-in answered with (a service without device tokens leaves the old one).</summary>
    public void RememberDevice(string? device)
    {
        if (string.IsNullOrEmpty(device)) return;
        _prefs.SetString(DeviceKey, device);
        _prefs.Flush();
    }

    /// <summary>Forgets the token and the workspaces; the user name and id stay for the next sign-in.</summary>
    public void SignOut()
    {
        Token = "";
        Workspaces.Clear();
        _prefs.DeleteKey(TokenKey);
        _prefs.Flush();
    }

    /// <summary>Id of the workspace last used to place a thing; empty when none.</summary>
    public string LastWorkspace
    {
        get => _prefs.GetString(LastWorkspaceKey);
        set
        {
            _prefs.SetString(LastWorkspaceKey, value ?? "");
            _prefs.Flush();
        }
    }

    /// <summary>The account's role in that workspace, or null when it is not (yet) in the loaded list.</summary>
    public string? RoleIn(string workspaceId)
    {
        foreach (var w in Workspaces)
            if (string.Equals(w.id, workspaceId, StringComparison.Ordinal)) return w.role;
        return null;
    }
}
