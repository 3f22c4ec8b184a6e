using Troveline.Client.Net;
using Troveline.Platform.Device;

namespace Troveline.Client;

/// <summary>The proximity alerts' preferences: on by default for every thing the user may open, told at a far and a
/// near distance, per workspace, optionally quiet. Kept in the stored preferences; <see cref="Save"/> flushes them.</summary>
public sealed class AlertSettings
{
    public const string OnKey = "troveline.alerts";
    public const string FarKey = "troveline.alerts_far_m";
    public const string NearKey = "troveline.alerts_near_m";
    public const string QuietKey = "troveline.alerts_quiet";
    public const string MutedKey = "troveline.alerts_muted";
    public const string OthersKey = "troveline.alerts_public";

    public const int DefaultFarM = 100, DefaultNearM = 20;

    /// <summary>The service lists things within 150 m, so nothing farther can be told.</summary>
    public const int MaxFarM = 150;

    /// <summary>Hidden-location things are listed only within about 50 m; a nearer near distance covers them too.</summary>
    public const int MinNearM = 10, MaxNearM = 50;

    private readonly Preferences _prefs;
    private readonly HashSet<string> _muted;

    public AlertSettings(Preferences prefs)
    {
        _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));
        On = prefs.GetInt(OnKey, 1) != 0;
        NearM = Math.Clamp(prefs.GetInt(NearKey, DefaultNearM), MinNearM, MaxNearM);
        int far = prefs.GetInt(FarKey, DefaultFarM);
        FarM = far <= 0 ? 0 : Math.Clamp(far, 0, MaxFarM);
        Quiet = prefs.GetInt(QuietKey, 0) != 0;
        OthersPublic = prefs.GetInt(OthersKey, 1) != 0;
        _muted = prefs.GetString(MutedKey).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToHashSet();
    }

    /// <summary>"Tell me when I'm near".</summary>
    public bool On { get; set; }

    /// <summary>The far distance in metres; 0 tells only at the near one. A far distance not beyond the near one
    /// tells nothing of its own.</summary>
    public int FarM { get; set; }

    public int NearM { get; set; }

    /// <summary>Notifications come without sound and at low urgency.</summary>
    public bool Quiet { get; set; }

    /// <summary>Public things of workspaces the user is not in.</summary>
    public bool OthersPublic { get; set; }

    public bool Muted(string? workspaceId) => workspaceId != null && _muted.Contains(workspaceId);

    public void SetMuted(string workspaceId, bool muted)
    {
        if (muted) _muted.Add(workspaceId);
        else _muted.Remove(workspaceId);
    }

    /// <summary>Whether this listed thing is one to be told about.</summary>
    public bool Applies(NearbyObject o) => On && (o.member ? !Muted(o.workspaceId) : OthersPublic);

    public void Save()
    {
        _prefs.SetInt(OnKey, On ? 1 : 0);
        _prefs.SetInt(FarKey, FarM);
        _prefs.SetInt(NearKey, NearM);
        _prefs.SetInt(QuietKey, Quiet ? 1 : 0);
        _prefs.SetInt(OthersKey, OthersPublic ? 1 : 0);
        _prefs.SetString(MutedKey, string.Join(',', _muted.Order(StringComparer.Ordinal)));
        _prefs.Flush();
    }
}
