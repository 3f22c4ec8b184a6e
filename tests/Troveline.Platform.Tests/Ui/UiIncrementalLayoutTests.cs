/*
 * Compares the incremental layout pass with the full one on a single live tree. Build makes the
 * tree and keeps handles to the parts that can change; each step then applies random changes, runs
 * the incremental pass, takes a snapshot, runs the full pass and takes another. The two snapshots
 * must agree node by node. Since every step ends with a full pass, the next one starts from a
 * correct layout, and a mismatch comes from that step's own changes.
 */
using System.Numerics;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

/// <summary>A layout pass after a few changes measures only what they touch; whatever changed, it must give every node
/// the rectangle and sizes a pass over the whole tree gives.</summary>
public class UiIncrementalLayoutTests
{
    /// <summary>
    /// Keeps the changeable parts grouped by kind, so that a random change can pick one by index
    /// without searching the tree.
    /// </summary>
    private sealed class Tree
    {
        public required HeadlessHost Host;
        public readonly List<UiSizeHints> Hints = [];
        public readonly List<UiText> Texts = [];
        public readonly List<UiStack> Stacks = [];
        public readonly List<UiNode> Cards = [];
        public readonly List<UiNode> Free = [];
        public required UiNode Panel;
    }

    // A list of cards in a fitted column (as a scroll view's content is), each a row of a badge, a column of wrapping
    // texts and a chip, plus a free-standing panel sized by its anchors.
    private static Tree Build()
    {
        var host = UiFixture.Host();
        var root = host.Ui.Root;
        var list = UiFixture.Column(root, spacing: 12, padding: 16);
        var content = list.Node;
        var panel = UiFixture.Box(root, "panel", 100, 100, 400, 300);
        var tree = new Tree { Host = host, Panel = panel };
        tree.Stacks.Add(list);
        for (int i = 0; i < 12; i++)
        {
            var card = content.CreateChild("card" + i);
            var row = card.Add<UiHStack>();
            row.Spacing = 10;
            row.Padding = UiInsets.All(8);
            row.ForceExpandWidth = false;
            tree.Stacks.Add(row);
            tree.Cards.Add(card);
            var badge = card.CreateChild("badge");
            var bh = badge.Add<UiSizeHints>();
            bh.PreferredWidth = 60;
            bh.PreferredHeight = 60;
            tree.Hints.Add(bh);
            var column = card.CreateChild("texts");
            var col = column.Add<UiVStack>();
            col.ForceExpandHeight = false;
            tree.Stacks.Add(col);
            var ch = column.Add<UiSizeHints>();
            // The text column takes the width the badge and chip leave over, so a change to either
            // can wrap these texts anew and alter the card's height, and with it the place of
            // every card below.
            ch.FlexibleWidth = 1;
            tree.Hints.Add(ch);
            for (int t = 0; t < 2; t++)
            {
                var label = UiFixture.Label(column, $"Card {i} line {t}", 36 - 6 * t);
                tree.Texts.Add(label);
            }
            var chip = UiFixture.Label(card, i % 2 == 0 ? "HERE" : "PUBLIC", 28, "chip");
            chip.KeepsWidth = true;
            tree.Texts.Add(chip);
        }
        var inner = UiFixture.Label(panel, "A panel's text", 40);
        UiFixture.Fill(inner.Node);
        tree.Texts.Add(inner);
        // Stretched across the panel yet fitted to its text: its size follows the panel's.
        var fitted = UiFixture.Label(panel, "Fitted", 40, "fitted");
        fitted.Node.AnchorMin = Vector2.Zero;
        fitted.Node.AnchorMax = new Vector2(1, 0);
        fitted.Node.Add<UiFitContent>().HorizontalFit = UiFitMode.PreferredSize;
        tree.Texts.Add(fitted);
        // A stack that places children at their own sizes and pivots.
        var free = UiFixture.Box(root, "free", 600, 100, 400, 600);
        var fs = free.Add<UiVStack>();
        // With both off, the children's own SizeDelta and Pivot feed the stack's layout, so
        // changing them has to trigger a new pass too.
        fs.ControlChildWidth = false;
        fs.ControlChildHeight = false;
        tree.Stacks.Add(fs);
        for (int i = 0; i < 3; i++) tree.Free.Add(free.CreateChild("free" + i));
        // Lays the tree out once, so that the first incremental pass has earlier results to build
        // on.
        host.Step();
        return tree;
    }

    /// <summary>
    /// From empty to several lines, so that a swap can change a label's height as well as its
    /// width.
    /// </summary>
    private static readonly string[] Words =
        ["", "Short", "A somewhat longer text that will wrap over more than one line in a card",
         "Another long text, long enough to wrap onto a second and maybe a third line of its column", "x"];

    private static void RandomChange(Tree t, Random r)
    {
        // All ten cases are equally likely, with 7 falling to default. The upper bound of Next is
        // exclusive, so Next(20, 200) gives 20 to 199. A draw may repeat the present value and
        // change nothing, which the incremental pass must cope with as well.
        switch (r.Next(10))
        {
            case 8: t.Free[r.Next(t.Free.Count)].SizeDelta = new Vector2(r.Next(10, 300), r.Next(10, 200)); return;
            // Each axis gets 0, 0.5 or 1.
            case 9: t.Free[r.Next(t.Free.Count)].Pivot = new Vector2(r.Next(3) * 0.5f, r.Next(3) * 0.5f); return;
            // One draw in three gives -1 instead of a size, so hints are also taken away and not
            // merely resized.
            case 0: t.Hints[r.Next(t.Hints.Count)].PreferredHeight = r.Next(3) == 0 ? -1 : r.Next(20, 200); break;
            case 1: t.Hints[r.Next(t.Hints.Count)].PreferredWidth = r.Next(3) == 0 ? -1 : r.Next(20, 300); break;
            case 2: t.Texts[r.Next(t.Texts.Count)].Text = Words[r.Next(Words.Length)]; break;
            case 3: t.Texts[r.Next(t.Texts.Count)].Size = r.Next(20, 60); break;
            case 4: t.Stacks[r.Next(t.Stacks.Count)].Padding = UiInsets.All(r.Next(0, 40)); break;
            case 5: t.Stacks[r.Next(t.Stacks.Count)].ChildAlignment = (UiAlign)r.Next(9); break;
            // Resizing the panel reaches its children through their anchors, including the fitted
            // label, although nothing on those children was set.
            case 6: t.Panel.SizeDelta = new Vector2(r.Next(100, 900), r.Next(100, 600)); break;
            default: t.Stacks[r.Next(t.Stacks.Count)].Spacing = r.Next(0, 30); break;
        }
    }

    private static List<(string Path, UiRect Rect, float MinX, float PrefX, float MinY, float PrefY)> Snapshot(UiLayer ui)
    {
        var all = new List<(string, UiRect, float, float, float, float)>();
        // Records the measured minimum and preferred sizes besides the rectangle, so a stale
        // measurement shows even where the rectangle happens to come out right.
        foreach (var n in ui.Root.Descendants()) all.Add((n.Path, n.RectField, n.MinX, n.PrefX, n.MinY, n.PrefY));
        return all;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 3)] // several changes before one pass
    public void Each_pass_after_changes_matches_a_pass_over_the_whole_tree(int seed, int changesPerPass)
    {
        var t = Build();
        // Seeded, so a failing step comes back with the same changes on the next run.
        var r = new Random(seed);
        for (int step = 0; step < 150; step++)
        {
            for (int c = 0; c < changesPerPass; c++) RandomChange(t, r);
            // The incremental pass has to run first: after a full pass there would be no pending
            // changes left for it to handle.
            t.Host.Ui.UpdateLayout();
            var incremental = Snapshot(t.Host.Ui);
            t.Host.Ui.UpdateLayoutFully();
            var whole = Snapshot(t.Host.Ui);
            // Changes never add, remove or reorder nodes, so the same index means the same node in
            // both lists. Values are compared exactly, with no tolerance for rounding, so both
            // passes must arrive at the same floats.
            for (int i = 0; i < whole.Count; i++)
                Assert.True(incremental[i] == whole[i], $"step {step}: {whole[i].Path} is {incremental[i]} after the incremental pass, {whole[i]} after a full one");
        }
    }
}
