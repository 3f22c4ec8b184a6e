using System.Numerics;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The pieces every camera view lays over the picture: a translucent top bar with a back button, a title and
/// a status line; a shadowed hint over the middle of the picture; a card along the bottom that grows with its content.</summary>
public static class CameraViewParts
{
    public const float TopBarHeight = 200;

    /// <summary>The top bar "top" with "&lt;" (back), the title and the status text; returns the bar's row, to which a
    /// screen may add a button at the right end.</summary>
    public static UiNode TopBar(UiNode root, string title, Action back, out UiNode bar, out UiText status)
    {
        bar = Ui.Top(Ui.Rect(root, "top"), TopBarHeight);
        bar.Add<UiImage>().Color = new UiColor(0.08f, 0.07f, 0.05f, 0.7f);
        var row = Ui.Fill(Ui.Row(bar, 16), 16, 0, 32, 0);
        var b = Ui.Button(row, "<", back, Kind.Quiet, 120);
        Ui.Size(b.Node, 120, 120);
        var column = Ui.Column(row, 4);
        Ui.Size(column, -1, 0, 1);
        Ui.Label(column, title, 48, UiColor.White, UiFontStyle.Bold, UiAlign.UpperLeft);
        status = Ui.Label(column, "", 33, new UiColor(1, 1, 1, 0.8f), UiFontStyle.Normal, UiAlign.UpperLeft);
        return row;
    }

    /// <summary>A bold white hint with a drop shadow over 8 %–92 % of the width and the given share of the height.</summary>
    public static UiText Hint(UiNode root, float yMin, float yMax)
    {
        var hint = Ui.Label(root, "", 40, UiColor.White, UiFontStyle.Bold, UiAlign.MiddleCenter);
        var n = hint.Node;
        n.Name = "hint";
        n.AnchorMin = new Vector2(0.08f, yMin);
        n.AnchorMax = new Vector2(0.92f, yMax);
        n.OffsetMin = n.OffsetMax = Vector2.Zero;
        Shadowed(hint);
        return hint;
    }

    /// <summary>The text drawn over a black shadow at alpha 0.8, offset (3, −3), readable on any picture.</summary>
    public static void Shadowed(UiText text)
    {
        text.Shadow = true;
        text.ShadowColor = new UiColor(0, 0, 0, 0.8f);
        text.ShadowOffset = new Vector2(3, -3);
    }

    /// <summary>The card "card" along the bottom edge, 32 units in from the sides and the bottom, growing with its
    /// content: a plain panel with a vertical stack (spacing 16, padding 36).</summary>
    public static UiNode Card(UiNode root)
    {
        var card = Ui.Rect(root, "card");
        card.AnchorMin = new Vector2(0, 0);
        card.AnchorMax = new Vector2(1, 0);
        card.Pivot = new Vector2(0.5f, 0);
        card.AnchoredPosition = new Vector2(0, 32);
        card.SizeDelta = new Vector2(-64, 0);
        Ui.Panel(card, Theme.Bg);
        Ui.VStack(card, 16, 36);
        card.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        return card;
    }

    /// <summary>A button that shares its row's width equally with its siblings.</summary>
    public static UiTapTarget Shared(UiNode row, string label, Action onClick, Kind kind, float height)
    {
        var b = Ui.Button(row, label, onClick, kind, height);
        Ui.Size(b.Node, height, 0, 1);
        return b;
    }
}
