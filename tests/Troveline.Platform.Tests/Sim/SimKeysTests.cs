using System.Numerics;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Sim;
using Troveline.Platform.Tests.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Sim;

/// <summary>One arrow press does one thing: over a list the UI scrolls it and the phone stays still; elsewhere the
/// phone turns or tilts and no list moves. A held key stays with what its press did, wherever the mouse goes.</summary>
public sealed class SimKeysTests : IDisposable
{
    private static readonly Vector2 OverList = new(540, 700), Beside = new(540, 1700);

    private readonly HeadlessHost _host = UiFixture.Host();
    private readonly SimDevice _device = new(new SimOptions { Seed = 3 }, new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc));
    private readonly UiNode _content;

    public SimKeysTests()
    {
        // As in the window: the phone's layer under the app's UI.
        _host.Engine.InsertLayer(0, new SimControlLayer(_host.Engine, _device));
        var area = UiFixture.Box(_host.Ui.Root, "area", 0, 200, 1080, 1000);
        area.Add<UiImage>().Color = UiColor.Clear;
        var viewport = UiFixture.Fill(area.CreateChild("viewport"));
        viewport.Add<UiMask>();
        _content = viewport.CreateChild("content");
        _content.AnchorMin = new(0, 1);
        _content.AnchorMax = new(1, 1);
        _content.Pivot = new(0.5f, 1);
        _content.SizeDelta = Vector2.Zero;
        _content.Add<UiVStack>().ForceExpandHeight = false;
        _content.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        for (int i = 0; i < 40; i++)
        {
            var row = _content.CreateChild("row" + i);
            row.Add<UiSizeHints>().PreferredHeight = 100;
        }
        var scroll = area.Add<UiScrollView>();
        scroll.Content = _content;
        scroll.Viewport = viewport;
        _host.Step();
    }

    public void Dispose() => _device.Dispose();

    // Holds the key for half a second with the OS's repeats, the mouse at `from` for the press and at `to` after it.
    private (float Scrolled, double Turned, double Tilted) Hold(Key key, Vector2 from, Vector2 to)
    {
        var before = _device.Truth;
        _host.Pointer(PointerPhase.Move, from);
        _host.Engine.Key(new KeyEvent(key, KeyModifiers.None, Down: true));
        _host.Step(3);
        _host.Pointer(PointerPhase.Move, to);
        for (int i = 0; i < 6; i++)
        {
            _host.Engine.Key(new KeyEvent(key, KeyModifiers.None, Down: true, Repeat: true));
            _host.Step(5);
        }
        _host.Engine.Key(new KeyEvent(key, KeyModifiers.None, Down: false));
        _host.Advance(1);
        var after = _device.Truth;
        return (_content.AnchoredPosition.Y, after.YawDeg - before.YawDeg, after.PitchDeg - before.PitchDeg);
    }

    public static TheoryData<Key, string, string, bool, bool> Presses() => new()
    {
        // key, mouse at the press, mouse while held, the list scrolls, the phone moves
        { Key.Down, "list", "list", true, false },
        { Key.Down, "beside", "beside", false, true },
        { Key.Down, "list", "beside", true, false },
        { Key.Down, "beside", "list", false, true },
        { Key.Up, "beside", "beside", false, true },
        { Key.Right, "list", "list", false, true },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void An_arrow_scrolls_the_list_under_the_mouse_or_else_moves_the_phone(Key key, string at, string then, bool scrolls, bool moves)
    {
        var (scrolled, turned, tilted) = Hold(key, at == "list" ? OverList : Beside, then == "list" ? OverList : Beside);
        Assert.Equal(scrolls, scrolled > 1);
        Assert.Equal(moves, Math.Abs(turned) + Math.Abs(tilted) > 1);
    }

    [Fact]
    public void A_release_the_ui_took_still_ends_the_phones_turn()
    {
        _host.Pointer(PointerPhase.Move, Beside);
        _host.Engine.Key(new KeyEvent(Key.Right, KeyModifiers.None, Down: true));
        _host.Step(3);
        // A field takes focus and the key's release with it.
        var box = UiFixture.Box(_host.Ui.Root, "field", 0, 1400, 1080, 100);
        box.Add<UiImage>();
        var text = UiFixture.Label(box, "");
        var field = box.Add<UiInputField>();
        field.TextComponent = text;
        _host.Ui.Focus(field);
        _host.Step();
        _host.Engine.Key(new KeyEvent(Key.Right, KeyModifiers.None, Down: false));
        _host.Ui.Focus(null);
        var yaw = _device.Truth.YawDeg;
        _host.Advance(1);
        Assert.Equal(yaw, _device.Truth.YawDeg);
    }
}
