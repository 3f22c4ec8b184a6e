/*
 * Drives one slider through a headless host, first by tap and then by keyboard, with each check
 * building on the value the previous step left.
 */
using System.Numerics;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiSliderTests
{
    [Fact]
    public void A_press_sets_it_where_it_lands_and_Tab_then_the_arrows_move_it_by_steps()
    {
        var host = UiFixture.Host();
        var bar = UiFixture.Box(host.Ui.Root, "bar", 100, 500, 800, 80);
        bar.Add<UiImage>().Color = UiColor.Clear;
        var fill = UiFixture.Box(bar, "fill", 0, 0, 0, 80);
        var slider = bar.Add<UiSlider>();
        slider.Fill = fill;
        var changes = new List<float>();
        slider.OnValueChanged += changes.Add;
        host.Step();

        // The bar spans x 100 to 900, so this lands 600 of 800 units along: 0.75.
        host.TapAt(new Vector2(100 + 600, 540));
        Assert.Equal(0.75f, slider.Value, 3);

        host.Press(Key.Tab);
        Assert.Same(slider, host.Ui.KeyboardSlider);
        Assert.Same(bar, host.Ui.FocusRingNode);
        host.Press(Key.Right);
        host.Press(Key.Right);
        Assert.Equal(0.85f, slider.Value, 3);
        host.Press(Key.Left);
        Assert.Equal(0.80f, slider.Value, 3);
        // One change for the tap and one for each of the three arrow presses; Tab raises none.
        Assert.Equal(4, changes.Count);
        // Never past its ends.
        for (int i = 0; i < 10; i++) host.Press(Key.Right);
        Assert.Equal(1, slider.Value, 3);
    }
}
