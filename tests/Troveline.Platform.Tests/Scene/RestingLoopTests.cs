using System.Collections;
using System.Numerics;
using Troveline.Platform.Device;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;
using Troveline.Platform.Sensors;
using Troveline.Platform.Sim;
using Troveline.Platform.Tests.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Scene;

/// <summary>A resting window ticks only when something asked for it (<see cref="HeadlessHost.Rest"/> runs the engine
/// so): whatever waits on the clock must say when, and must still happen on time.</summary>
public sealed class RestingLoopTests
{
    private sealed class Poller : Component
    {
        public readonly List<double> Steps = [];
        public IEnumerator Every(double seconds)
        {
            while (true)
            {
                Steps.Add(World.Clock.Now);
                yield return new WaitSeconds(seconds);
            }
        }
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Steps.Add(World.Clock.Now);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_settled_window_sleeps_and_a_routine_wakes_it_on_its_waits_or_every_frame()
    {
        var host = UiFixture.Host();
        UiFixture.Box(host.Ui.Root, "box", 0, 0, 100, 100).Add<UiImage>();
        host.Step(3);
        Assert.Equal(0, host.Rest(60));

        var poller = host.Engine.Scene.Create("poller").AddComponent<Poller>();
        var timed = poller.StartRoutine(poller.Every(2));
        host.Step();
        int frames = host.Rest(10);
        Assert.Equal(5, frames);
        // The first step ran at the start, on the clock of the frame before.
        var steps = poller.Steps.Skip(1).ToList();
        var gaps = steps.Zip(steps.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 2, 2 + host.FrameStep));

        timed.Stop();
        host.Step();
        Assert.Equal(0, host.Rest(5));
        poller.StartRoutine(poller.EveryFrame());
        Assert.InRange(host.Rest(1), 59, 61);
    }

    [Fact]
    public void Work_posted_from_another_thread_and_frames_asked_for_from_one_wake_the_host()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        host.Step(2);
        int woken = 0;
        engine.SetHostWaker(() => Interlocked.Increment(ref woken));
        Assert.Equal(double.PositiveInfinity, engine.NextTickAt());

        var frame = new FrameSynchronizationContext(engine.Wake);
        bool ran = false;
        var poster = new Thread(() => frame.Post(_ => ran = true, null));
        poster.Start();
        poster.Join();
        Assert.Equal(1, woken);
        Assert.True(engine.NextTickAt() <= engine.Clock.Now);
        frame.Pump();
        host.Step();
        Assert.True(ran);
        Assert.Equal(double.PositiveInfinity, engine.NextTickAt());

        var requester = new Thread(engine.RequestFrame);
        requester.Start();
        requester.Join();
        Assert.Equal(2, woken);
        long presented = host.PresentedFrames;
        Assert.Equal(2, host.Rest(1)); // the frame asked for, and the tick a window runs after drawing one
        Assert.Equal(presented + 1, host.PresentedFrames);
    }

    [Fact]
    public void A_caret_blinks_a_fling_coasts_and_a_scrollbar_fades_while_the_window_rests()
    {
        var host = UiFixture.Host();
        var field = UiFixture.Box(host.Ui.Root, "field", 48, 1000, 984, 128);
        field.Add<UiImage>();
        var input = field.Add<UiInputField>();
        input.TextComponent = UiFixture.Label(field, "", 40, "text");
        input.CaretBlinkRate = 1; // on for 0.5 s, off for 0.5 s
        host.Step(3);
        input.Focus();
        host.Step(20);
        long presented = host.PresentedFrames;
        host.Rest(2);
        Assert.InRange(host.PresentedFrames - presented, 4, 5); // two seconds: four turns, each drawn
        input.Unfocus();
        host.Step(20);
        Assert.Equal(0, host.Rest(5));

        var area = UiFixture.Box(host.Ui.Root, "area", 0, 0, 1080, 800);
        area.Add<UiImage>();
        var content = UiFixture.Scroll(area, 10);
        for (int i = 0; i < 40; i++) UiFixture.Label(content, "row " + i, 40, "row" + i);
        host.Step(3);
        host.Drag(new Vector2(540, 100), new Vector2(540, 500), frames: 4);
        var thumb = host.Ui.Root.FindByName("scrollbar")!.Find("thumb")!.Get<UiImage>()!;
        float shade = thumb.Color.A;
        float moving = content.AnchoredPosition.Y;
        // It coasts for a while, the thumb stays dark a second after, then settles: the window sleeps through the still second.
        int frames = host.Rest(6);
        Assert.InRange(frames, 10, 5 * 60);
        Assert.NotEqual(moving, content.AnchoredPosition.Y); // it coasted on, then came to rest
        Assert.True(thumb.Color.A < shade, $"the thumb kept its moving shade {shade}"); // and the thumb settled to its resting shade
        Assert.Equal(0, host.Rest(5));
    }

    private sealed class Fixes : ILocationListener
    {
        public int Count;
        public void OnLocationChanged(Location location) => Interlocked.Increment(ref Count);
        public void OnLocationChanged(IReadOnlyList<Location> locations) => Interlocked.Add(ref Count, locations.Count);
    }

    [Fact]
    public void A_still_phone_wakes_the_window_once_a_second_for_its_fix_and_a_held_key_every_frame()
    {
        var engine = new Engine();
        using var device = new SimDevice(new SimOptions { GpsSigmaM = 0 }, new DateTime(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc));
        engine.AddLayer(new SimControlLayer(engine, device));
        var host = new HeadlessHost(engine);
        var fixes = new Fixes();
        device.Locations.RequestLocationUpdates(LocationProviders.Gps, 1000, 0, fixes);
        host.Step();
        host.Rest(5); // the first fix comes after a few seconds
        device.Flush();
        int before = fixes.Count;
        int frames = host.Rest(20);
        device.Flush();
        Assert.InRange(fixes.Count - before, 19, 21);
        Assert.InRange(frames, 19, 21); // the network provider's fixes fall on the same seconds

        // A key's event ticks the window once (here by hand); the hold then keeps it ticking.
        engine.Key(new KeyEvent(Key.W, KeyModifiers.None, Down: true));
        host.Step();
        var start = device.Truth;
        Assert.InRange(host.Rest(1), 59, 61);
        Assert.NotEqual(start, device.Truth); // walking
        engine.Key(new KeyEvent(Key.W, KeyModifiers.None, Down: false));
        host.Step();
        Assert.InRange(host.Rest(3), 2, 4);
    }
}
