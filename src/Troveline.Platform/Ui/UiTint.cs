namespace Troveline.Platform.Ui;

/// <summary>The tint a tap target multiplies into its graphic in each state, and how long a change of state fades.</summary>
public readonly record struct UiTint(UiColor Normal, UiColor Highlighted, UiColor Pressed, UiColor Selected, UiColor Disabled, float FadeDuration = 0.1f)
{
    /// <summary>The platform's defaults: white, near-white, a darker grey when pressed, half-transparent grey when disabled.</summary>
    public static readonly UiTint Default = new(
        UiColor.White,
        new UiColor(0.961f, 0.961f, 0.961f, 1),
        new UiColor(0.784f, 0.784f, 0.784f, 1),
        new UiColor(0.961f, 0.961f, 0.961f, 1),
        new UiColor(0.784f, 0.784f, 0.784f, 0.502f),
        0.1f);

    public UiColor For(UiSelectState s) => s switch
    {
        UiSelectState.Highlighted => Highlighted,
        UiSelectState.Pressed => Pressed,
        UiSelectState.Selected => Selected,
        UiSelectState.Disabled => Disabled,
        _ => Normal,
    };
}
