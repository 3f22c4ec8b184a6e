/*
 * Checks the HTML that BillboardPage builds from content blocks and the short names BlockTitle
 * takes from their text, using plain strings and no running service. The same blocks can go
 * through BuildSafe, which strips or escapes active content, BuildRaw, which passes blocks of
 * format raw through unchanged, and BuildPreview, which shows a single submission to its reviewer.
 */
using Troveline.Service.Pages;

namespace Troveline.Service.Tests.Content;

public class BillboardPageTests
{
    /// <summary>
    /// The third value must appear in the page and the fourth must be gone. HTML loses scripts,
    /// handlers and outside images but keeps its harmless elements, whereas markdown has its tags
    /// escaped and shown as text. Styles are parsed and written anew, so red comes back as
    /// rgba(255, 0, 0, 1).
    /// </summary>
    [Theory]
    [InlineData("html", "<p>Hi</p><script>alert(1)</script>", "<p>Hi</p>", "script")]
    [InlineData("html", "<p onclick=\"steal()\">Hi</p>", "<p>Hi</p>", "onclick")]
    [InlineData("html", "<a href=\"javascript:steal()\">x</a>", "<a rel=\"noopener noreferrer nofollow\">x</a>", "javascript")]
    [InlineData("html", "<img src=\"https://tracker.example/p.gif\"><b>b</b>", "<b>b</b>", "tracker")]
    [InlineData("html", "<iframe src=\"https://x.example\"></iframe><form><input name=p></form>ok", "ok", "iframe")]
    [InlineData("html", "<div style=\"position:fixed;color:red\">x</div>", "<div style=\"color: rgba(255, 0, 0, 1)\">x</div>", "fixed")]
    [InlineData("raw", "<h1>Raw</h1><script>go()</script>", "<h1>Raw</h1>", "go()")]
    [InlineData("markdown", "# Title\n**bold** and *it*", "<h1>Title</h1>", "#")]
    [InlineData("markdown", "<script>alert(1)</script>", "&lt;script&gt;", "<script")]
    [InlineData("markdown", "See https://example.org now", "href=\"https://example.org\"", "javascript")]
    [InlineData("markdown", "[x](javascript:alert(1))", "x", "javascript:")]
    public void Text_blocks_come_out_clean(string format, string text, string contains, string absent)
    {
        var page = BillboardPage.BuildSafe("Board", [new PageBlock("html", "Text", format, text)]);
        Assert.Contains(contains, page);
        Assert.DoesNotContain(absent, Body(page));
    }

    [Fact]
    public void Raw_page_keeps_raw_blocks_and_still_cleans_the_rest()
    {
        PageBlock[] blocks =
        [
            new("html", "Text", "raw", "<script>go()</script><canvas id=c></canvas>"),
            new("html", "Text", "html", "<script>evil()</script><p>plain</p>"),
        ];
        // Format decides block by block: even on the raw page, a block marked html loses its
        // script.
        var raw = BillboardPage.BuildRaw("Board", blocks);
        Assert.Contains("<script>go()</script><canvas id=c></canvas>", raw);
        Assert.DoesNotContain("evil()", raw);
        var safe = BillboardPage.BuildSafe("Board", blocks);
        Assert.DoesNotContain("<script", safe);
        Assert.DoesNotContain("<canvas", safe);
    }

    [Fact]
    public void Media_blocks_point_at_their_addresses_and_names_are_escaped()
    {
        // The title, a block name with a closing quote and an address with an ampersand each try
        // to break out of their place in the markup. In the src attribute, & therefore has to come
        // out as &amp;.
        var page = BillboardPage.BuildSafe("<b>Board</b>",
        [
            new PageBlock("image", "a\"><script>x()</script>.jpg", MediaUrl: "/api/pages/media/i1?t=abc&x=1"),
            new PageBlock("video", "v.mp4", MediaUrl: "/api/pages/media/i2?t=abc", Mime: "video/mp4"),
            new PageBlock("audio", "song.mp3", MediaUrl: "/api/pages/media/i3?t=abc"),
        ]);
        Assert.Contains("<img src=\"/api/pages/media/i1?t=abc&amp;x=1\"", page);
        Assert.Contains("<video controls playsinline preload=\"metadata\" src=\"/api/pages/media/i2?t=abc\"", page);
        Assert.Contains("<audio controls preload=\"metadata\" src=\"/api/pages/media/i3?t=abc\"", page);
        Assert.DoesNotContain("<script", page);
        Assert.Contains("<title>&lt;b&gt;Board&lt;/b&gt;</title>", page);
        Assert.Contains("width=device-width", page);
        Assert.Contains("#F4F1E8", page);
    }

    [Fact]
    public void Empty_billboard_and_preview_say_what_they_are()
    {
        Assert.Contains(BillboardPage.EmptyText, BillboardPage.BuildSafe("Board", []));
        // The block is marked raw, yet its script is dropped, so looking at a submission doesn't
        // run its code in the reviewer's browser.
        var preview = BillboardPage.BuildPreview("Board", new PageBlock("html", "Text", "raw", "<script>x()</script>Hi"));
        Assert.Contains("Nobody else sees it until you approve it.", preview);
        Assert.DoesNotContain("<script", preview);
    }

    /// <summary>
    /// Names come from the visible text: tags, scripts and styles drop out, runs of spaces shrink
    /// to one, entities are decoded, and a block with nothing to show is called "Text".
    /// </summary>
    [Theory]
    [InlineData("markdown", "# Opening hours\nMon-Fri", "Opening hours")]
    [InlineData("html", "<script>steal()</script><p>  Hello   <b>you</b> </p><p>second</p>", "Hello you")]
    [InlineData("markdown", "\n\n   \n", "Text")]
    [InlineData("raw", "<style>p{}</style><div>A &amp; B</div>", "A & B")]
    public void Text_blocks_are_named_by_their_first_visible_line(string format, string text, string name) =>
        Assert.Equal(name, BlockTitle.For(format, text));

    /// <summary>
    /// Lengths count UTF-16 units, two per emoji, and include the ellipsis. 57 letters + 2 + 1 make
    /// 60. With 56 letters, one emoji gives 58 and a second would fill all 60 with no room for the
    /// ellipsis, so the result is 58 + 1 = 59.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 60)]
    [InlineData(57, 20, 60)]
    [InlineData(56, 20, 59)] // an emoji across the cut goes whole, never half
    public void Long_first_lines_are_cut_to_sixty_characters(int letters, int emojis, int length)
    {
        var name = BlockTitle.For("markdown", new string('x', letters) + string.Concat(Enumerable.Repeat("\U0001F600", emojis)));
        Assert.Equal(length, name.Length);
        Assert.EndsWith("…", name);
        // Encoding half a surrogate pair to UTF-8 replaces it with another character, so an
        // unchanged round trip proves that no emoji was split.
        Assert.Equal(name, System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(name)));
    }

    /// <summary>
    /// Leaves out the head, whose own styling would trip checks such as the one for "#". If
    /// &lt;main&gt; is missing, the index is -1 and the slice throws, so the test fails instead of
    /// passing on an empty text.
    /// </summary>
    private static string Body(string page) => page[page.IndexOf("<main>", StringComparison.Ordinal)..];
}
