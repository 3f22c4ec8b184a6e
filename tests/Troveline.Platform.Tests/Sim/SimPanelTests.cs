/*
 * Drives the simulated device's panel and the phone's own controls through a headless host, with
 * input sent as key presses, taps and drags. Both layers are bound to the same SimDevice, so a tap
 * on the panel is checked on the device, and a change on the device is checked in the panel's
 * texts. Buttons are found by the label they show at that moment, which carries the setting's
 * present value, so the order of the taps matters.
 */
using System.Numerics;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Sim;

namespace Troveline.Platform.Tests.Sim;

public sealed class SimPanelTests : IDisposable
{
    private readonly HeadlessHost _host = new(pixelWidth: 540, pixelHeight: 1170);
    private readonly SimDevice _device = new(new SimOptions { Seed = 3 }, new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc));
    private readonly SimDevicePanel _panel;

    public SimPanelTests()
    {
        // The control layer goes in first and the panel after it, so the panel lies on top; the
        // opacity test relies on this order when it slips an app in between.
        _host.Engine.AddLayer(new SimControlLayer(_host.Engine, _device));
        _panel = new SimDevicePanel(_host.Engine, _device);
        _host.Engine.AddLayer(_panel);
    }

    public void Dispose() => _device.Dispose();

    private void TapPanel(string text)
    {
        // The label has to match the current state: once "Location: on" has been tapped, only
        // "Location: off" can be found. A miss lists the visible texts, which shows at once what
        // the label has become.
        var node = _panel.Ui.FindByText(text) ?? throw new InvalidOperationException($"No \"{text}\" on the panel:\n{string.Join("\n", _panel.Ui.VisibleTexts())}");
        _host.TapAt(_panel.Ui.VisibleRect(node).Center);
    }

    [Fact]
    public void F2_opens_the_panel_whose_switches_change_the_device()
    {
        Assert.False(_panel.Visible);
        _host.Press(Key.F2);
        Assert.True(_panel.Visible);
        // The position line needs a fix, so the device gets three simulated seconds before the
        // text is read.
        _host.Advance(3);
        Assert.Contains("Simulated device · F2 closes", _panel.Ui.VisibleTexts());
        Assert.Contains(_panel.Ui.VisibleTexts(), t => t.StartsWith("GPS 51.50"));

        TapPanel("Location: on");
        Assert.False(_device.LocationOn);
        Assert.NotNull(_panel.Ui.FindByText("Location: off"));
        Assert.Contains("GPS: location switched off", _panel.Ui.VisibleTexts());
        // The location switch and the GPS provider are separate settings: turning the first off
        // leaves the second on.
        Assert.Contains("GPS provider: on", _panel.Ui.VisibleTexts());

        TapPanel("Permission: granted");
        Assert.Equal(SimPermissionMode.AskThenAllow, _device.PermissionMode);
        TapPanel("Compass: high");
        Assert.Equal(SimCalibration.Medium, _device.CompassCalibration);
        TapPanel("No fix: off");
        Assert.True(_device.NoFix);
        TapPanel("Answer: allow"); // no question open: nothing happens
        // Still not granted, because the permission tap above moved the mode to AskThenAllow and
        // nothing has asked since.
        Assert.False(_device.Permissions.IsGranted(Troveline.Platform.Sensors.Permissions.FineLocation));

        _host.SavePng(Path.Combine(AppContext.BaseDirectory, "sim-shots", "device-panel.png"));
        _host.Press(Key.F2);
        Assert.False(_panel.Visible);
    }

    [Fact]
    public void The_open_panel_hides_what_lies_behind_it()
    {
        // A white app behind: any see-through would lighten the card's dark face.
        var app = Troveline.Platform.Ui.UiLayer.Of(_host.Engine);
        // Taken out and put back at index 1, the app ends up above the control layer and below the
        // panel.
        _host.Engine.RemoveLayer(app);
        _host.Engine.InsertLayer(1, app);
        var sheet = app.CreateNode("sheet");
        sheet.AnchorMin = Vector2.Zero;
        sheet.AnchorMax = Vector2.One;
        sheet.SizeDelta = Vector2.Zero;
        sheet.Add<Troveline.Platform.Ui.UiImage>().Color = Troveline.Platform.Ui.UiColor.White;
        _host.Press(Key.F2);
        _host.Step();
        using var bmp = _host.Capture();
        var card = _panel.Ui.FindByName("sim-panel") ?? throw new InvalidOperationException("no panel card");
        var corner = _panel.Ui.CanvasToPixel(new Vector2(card.Rect.X + 12, card.Rect.YMax - 12));
        // The match is exact because even slight transparency shows over white: at 98 % opacity
        // the red channel would read about 23 instead of 18.
        Assert.Equal(new SkiaSharp.SKColor(18, 23, 28), bmp.GetPixel((int)corner.X, (int)corner.Y));
    }

    [Fact]
    public void The_panel_is_built_when_first_opened_and_shows_the_device_as_it_is_then()
    {
        _host.Advance(1);
        Assert.Null(_panel.Ui.FindByName("sim-panel"));

        // Set before the first F2, so the texts come out right only if building the panel reads
        // the device's current state.
        _device.LocationOn = false;
        _device.NoFix = true;
        _host.Press(Key.F2);
        _host.Step();

        Assert.NotNull(_panel.Ui.FindByName("sim-panel"));
        Assert.Contains("Location: off", _panel.Ui.VisibleTexts());
        Assert.Contains("No fix: on", _panel.Ui.VisibleTexts());
        Assert.Contains("GPS: location switched off", _panel.Ui.VisibleTexts());
    }

    [Fact]
    public void Opening_the_location_settings_shows_the_panel()
    {
        _device.OpenLocationSettings();
        Assert.True(_panel.Visible);
    }

    [Fact]
    public void Walking_keys_move_the_truth_only_while_no_text_field_has_focus()
    {
        _host.Engine.Key(new KeyEvent(Key.W, KeyModifiers.None, Down: true));
        _host.Advance(1);
        double walked = _device.Truth.North;
        // One second with W held covers a walking pace of about 1.4 m.
        Assert.InRange(walked, 1.2, 1.6);

        // W is still down here, so text focus alone has to stop the walk; the exact equality below
        // allows no drift at all.
        _device.TextInputFocused = true;
        _host.Advance(1);
        Assert.Equal(walked, _device.Truth.North);
        _host.Engine.Key(new KeyEvent(Key.W, KeyModifiers.None, Down: false));
    }

    [Fact]
    public void Dragging_where_no_ui_is_turns_the_phone()
    {
        _host.Drag(new Vector2(300, 1000), new Vector2(500, 1000), 5);
        // The yaw is read as an absolute heading, not as a difference, so the range also relies on
        // the phone starting out facing about north.
        Assert.InRange(_device.Truth.YawDeg, 20, 60);
    }
}
