using System.Text.Json.Nodes;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>"Change the look": a turning preview of the thing above the look editor, and Save, which sends the new
/// look to the service. The caller's saved callback applies it to its own copy of the thing.</summary>
public sealed class LookScreen : AppScreen
{
    private readonly NearbyObject _obj;
    private readonly Action<Look>? _saved;
    private ModelPreview _preview = null!;
    private LookEditor _editor = null!;

    public LookScreen(NearbyObject obj, Action<Look>? saved)
    {
        _obj = obj;
        _saved = saved;
    }

    public ModelPreview Preview => _preview;
    public LookEditor Editor => _editor;

    protected override void Build()
    {
        Frame("Change the look", true);
        var look = Look.From(_obj.appearance, _obj.type);
        _preview = new ModelPreview(Body, 560);
        _preview.Show(_obj.type, look);
        _editor = new LookEditor(Body, _obj.type, look, l => _preview.Show(_obj.type, l));
        Ui.Button(Body, "Save", () => Run(Save), Kind.Primary, 128);
        Note(_obj.type == "billboard"
            ? "Everyone who walks up to it sees the new size."
            : "Everyone who finds it sees the new look. Its contents, code and place stay the same.");
    }

    public override void OnShow() => _preview.SetActive(true);
    public override void OnHide() => _preview.SetActive(false);

    // It follows the fix, a camera or a clock with every frame.
    public override double NextTickAt(double now) => now;

    public override void Tick() => _preview.Tick();
    protected override void OnDestroyed() => _preview.Destroy();

    private async Task Save()
    {
        var look = _editor.Look.Clone();
        var body = new JsonObject { ["appearance"] = look.ToJson(_obj.type) };
        App.Busy("Saving...");
        await App.Api.Patch(Endpoints.Object(_obj.id ?? ""), body);
        App.Busy(null);
        _saved?.Invoke(look.Clone());
        App.BackFrom(this);
        App.Toast("Look saved.");
    }
}
