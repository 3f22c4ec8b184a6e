using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using SkiaSharp;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>The built program in a real window under a window manager, used with xdotool's mouse and keyboard as a
/// person would. The window runs a script that sets the scene and waits for what each click or key should cause;
/// the test acts with xdotool when the step it waits in begins, and reads the service's database afterwards.</summary>
public sealed partial class DesktopHabitsWindowTests : IDisposable
{
    private const int Workspaces = 8;
    private readonly string _home = Directory.CreateTempSubdirectory("tl-habits-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private enum Act { None, Click, Hover, Away, Wheel, Escape, Enter, CheckMapped, Widen }

    // Each step, and what xdotool does as it begins (at the last located point where that matters).
    private static List<(string Step, Act Act)> Steps(string user)
    {
        var steps = new List<(string, Act)>
        {
            ("expect \"Create an account\" 60", Act.None),
            ("tap \"Username\"", Act.None), ($"type \"{user}\"", Act.None),
            ("tap \"Password\"", Act.None), ("type \"password123\"", Act.None),
            ("tap \"Create an account\"", Act.None),
            ("expect \"No workspaces yet\" 30", Act.None),
        };
        for (int i = 1; i <= Workspaces; i++)
            steps.AddRange([
                // Create and Join come after the list: End scrolls down to them.
                ("key End", Act.None), ("wait 0.5", Act.None),
                ("tap \"Create\"", Act.None), ("tap \"Name, e.g. Family or Site team\"", Act.None), ($"type \"Team {i}\"", Act.None),
                ("tap \"Create\"", Act.None), ($"expect \"Team {i}\" 20", Act.None), ("expect-not \"New workspace\" 10", Act.None),
            ]);
        steps.AddRange([
            // One click on Invite makes one invitation (counted in the database at the end).
            ("key Home", Act.None), ("wait 0.5", Act.None),
            ("locate \"Invite\"", Act.None),
            ("expect \"Invite to Team *\" 20", Act.Click),
            ("locate \"Close\"", Act.None),
            ("expect-not \"Invite to Team *\" 10", Act.Click),
            ("expect \"Team 1\"", Act.None),
            // Hover tint: the same button with the mouse away and over it.
            ("key End", Act.None), ("wait 0.5", Act.None),
            ("locate \"Join with a code\"", Act.None),
            ("wait 1", Act.Away), ("screenshot plain.png", Act.None),
            ("wait 1", Act.Hover), ("screenshot hover.png", Act.None),
            // One notch of the wheel over the list.
            ("key Home", Act.None), ("wait 0.5", Act.None),
            ("locate \"Team 2\"", Act.None),
            ("wait 1.5", Act.Wheel),
            ("locate \"Team 2\"", Act.None),
            // Esc on Nearby, a root screen: the window stays.
            ("tap #safe-area/nav/tabs/tab-nearby", Act.None),
            ("expect-not \"Join with a code\" 10", Act.None),
            ("wait 1.5", Act.Escape),
            ("wait 0.5", Act.CheckMapped),
            // Sign out, then Enter signs in again.
            ("tap #safe-area/nav/tabs/tab-spaces", Act.None),
            ("expect \"Team 1\" 20", Act.None),
            ("key End", Act.None), ("wait 1", Act.None),
            ("tap \"Sign out\"", Act.None),
            ("expect \"Create an account\" 20", Act.None),
            ("tap \"Password\"", Act.None), ("type \"password123\"", Act.None),
            ("expect-not \"Create an account\" 30", Act.Enter),
            ("expect \"Nearby\" 20", Act.None),
            // Dragged wide and low, the window shows the app as a column in its middle, scaled by the height.
            ("wait 2", Act.Widen),
            ("locate \"Spaces\"", Act.None),
            ("quit", Act.None),
        ]);
        return steps;
    }

    [Fact]
    public void Clicks_keys_wheel_and_hover_act_once_each_in_a_managed_window()
    {
        using var screen = new OpenboxDisplay();
        var steps = Steps("habits" + Environment.ProcessId % 100000);
        var shots = Path.Combine(_home, "shots");
        var script = Path.Combine(_home, "habits.txt");
        File.WriteAllLines(script, steps.Select(s => s.Step));

        var lines = new BlockingCollection<string>();
        using var app = StartApp(screen.Display, script, shots, lines);
        string? window = null, geometry = null;
        var located = new List<(string Text, int X, int Y)>();
        bool? mappedAfterEscape = null;
        var output = new List<string>();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        foreach (var line in lines.GetConsumingEnumerable(timeout.Token))
        {
            output.Add(line);
            if (LocatedLine().Match(line) is { Success: true } m)
            {
                located.Add((m.Groups[1].Value, int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
                continue;
            }
            if (StepLine().Match(line) is not { Success: true } step) continue;
            if (window == null)
            {
                window = screen.VisibleWindow("Troveline") ?? throw new Xunit.Sdk.XunitException("no visible Troveline window");
                geometry = screen.Xdotool("getwindowgeometry", window);
            }
            var act = steps[int.Parse(step.Groups[1].Value, CultureInfo.InvariantCulture) - 1].Act;
            var (_, x, y) = located.Count > 0 ? located[^1] : default;
            switch (act)
            {
                case Act.Click: screen.Xdotool("mousemove", "--window", window, $"{x}", $"{y}", "click", "1"); break;
                case Act.Hover: screen.Xdotool("mousemove", "--window", window, $"{x}", $"{y}"); break;
                case Act.Away: screen.Xdotool("mousemove", "--window", window, "3", "3"); break;
                case Act.Wheel: screen.Xdotool("mousemove", "--window", window, $"{x}", $"{y}", "click", "5"); break;
                case Act.Escape: screen.Xdotool("key", "--window", window, "Escape"); break;
                case Act.Enter: screen.Xdotool("key", "--window", window, "Return"); break;
                case Act.CheckMapped: mappedAfterEscape = screen.VisibleWindow("Troveline") == window; break;
                case Act.Widen: screen.Xdotool("windowsize", window, "1200", "700"); break;
            }
        }
        Assert.True(app.WaitForExit(60_000), "the program did not end after its script");
        Assert.True(app.ExitCode == 0, "the script failed: " + output.LastOrDefault(l => l.Contains("FAILED", StringComparison.Ordinal)));

        // The default window fits the 1080-pixel screen with its title bar, in the phone's shape.
        var size = Geometry().Match(geometry!);
        int w = int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture), h = int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(h, 900, 1080 - 30);
        Assert.Equal(540.0 / 1170, w / (double)h, 2);

        Assert.Equal(1, Count("invites"));
        Assert.Equal(Workspaces, Count("workspaces"));
        Assert.True(mappedAfterEscape, "Esc at Nearby must leave the window on screen");

        // One notch: three lines of body text, at this window's scale (the canvas is 1080 units across).
        var team2 = located.Where(l => l.Text == "Team 2").ToList();
        Assert.Equal(2, team2.Count);
        float notch = Troveline.Client.Ui.Ui.WheelStep * w / 1080f;
        Assert.InRange(team2[0].Y - team2[1].Y, notch * 0.9f, notch * 1.1f);

        // The Spaces tab, last of four across the column's foot: inside a 9:16 column centred in 1200 x 700.
        var spaces = located.Last(l => l.Text == "Spaces");
        float column = 700 * 9 / 16f, left = (1200 - column) / 2;
        Assert.InRange(spaces.X, left + column * 0.75f, left + column);
        Assert.InRange(spaces.Y, 600, 700);

        // The hovered button is tinted darker than when the mouse is away.
        var join = located.First(l => l.Text == "Join with a code");
        using var plain = SKBitmap.Decode(Path.Combine(shots, "plain.png"));
        using var hover = SKBitmap.Decode(Path.Combine(shots, "hover.png"));
        // Inside the pill, left of its label.
        int px = join.X - (int)(200f * w / 1080f), py = join.Y;
        var (a, b) = (plain.GetPixel(px, py), hover.GetPixel(px, py));
        Assert.True(b.Red + b.Green + b.Blue + 20 < a.Red + a.Green + a.Blue, $"hover {b} is not darker than {a}");
    }

    private int Count(string table)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(_home, "profile", "data", "troveline.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM " + table;
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private Process StartApp(string display, string script, string shots, BlockingCollection<string> lines) =>
        WindowedApp.Start(_home, display, lines, "--profile", Path.Combine(_home, "profile"), "--no-demo", "--script", script, "--script-shots", shots);

    [GeneratedRegex(@"^script: line (\d+): ")]
    private static partial Regex StepLine();

    [GeneratedRegex("""^script: "(.*)" at (\d+) (\d+)$""")]
    private static partial Regex LocatedLine();

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex Geometry();
}
