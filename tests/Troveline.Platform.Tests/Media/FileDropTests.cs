/*
 * Checks that a dropped file is offered to the newest handler first and passes to an older one
 * only when the newer returns false.
 */
namespace Troveline.Platform.Tests.Media;

public sealed class FileDropTests
{
    [Fact]
    public void A_drop_goes_to_the_last_added_handler_that_takes_it()
    {
        var engine = new Engine();
        var seen = new List<string>();
        bool chooserOpen = false;
        engine.AddDropHandler(p => { seen.Add("screen " + p); return true; });
        engine.AddDropHandler(p => { seen.Add("chooser " + p); return chooserOpen; });

        // Refused by the chooser, so both handlers see it; the next drop stops at the chooser.
        engine.FileDropped("/a.jpg");
        chooserOpen = true;
        engine.FileDropped("/b.jpg");

        Assert.Equal(["chooser /a.jpg", "screen /a.jpg", "chooser /b.jpg"], seen);
    }
}
