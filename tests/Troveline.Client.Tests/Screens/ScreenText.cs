using Troveline.Client.Tests.Harness;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Screens;

/// <summary>Reads a screen's content column as lines: one per child, its texts joined by " | ".</summary>
public static class ScreenText
{
    /// <summary>The first column in the top screen's scrolling body.</summary>
    public static UiNode Column(AppHarness h, int index = 0)
    {
        var content = h.Screen!.Root!.Find("body/viewport/content")
            ?? throw new Xunit.Sdk.XunitException("The screen has no scrolling body. " + h.Describe());
        return content.Children.Where(c => !c.Destroyed && c.Name == "column").ElementAt(index);
    }

    public static List<string> Items(UiNode column) =>
        column.Children.Where(c => !c.Destroyed && c.ActiveSelf).Select(Joined).ToList();

    public static string Joined(UiNode node) => string.Join(" | ", Texts(node));

    public static IEnumerable<string> Texts(UiNode node) =>
        new[] { node }.Concat(node.Descendants())
            .Where(n => n.ActiveInHierarchy && n.Get<UiText>() is { } t && t.Text.Length > 0 && n.Name != "placeholder")
            .Select(n => n.Get<UiText>()!.Text);

    /// <summary>The card (or row) holding this text, walking up to the nearest ancestor with that name.</summary>
    public static UiNode Around(AppHarness h, string text, string name = "card")
    {
        var node = h.Ui.FindByText(text) ?? throw new Xunit.Sdk.XunitException($"No \"{text}\". " + h.Describe());
        while (node.Name != name) node = node.Parent ?? throw new Xunit.Sdk.XunitException($"\"{text}\" is in no {name}.");
        return node;
    }

    /// <summary>Taps the button labelled so inside the card that shows the other text.</summary>
    public static void TapIn(AppHarness h, string cardText, string button)
    {
        var card = Around(h, cardText);
        var label = card.Descendants().First(n => n.Get<UiText>()?.Text == button);
        h.TapNode(label);
    }
}
