using System.Diagnostics;
using Silk.NET.OpenGL;
using Troveline.Platform;

namespace Troveline.Bench.Ui;

/// <summary>Hands a window host's frames to an engine and times each whole frame (update, both passes, flush and
/// swap) from one frame's start to the next; stops after warm-up plus the measured frames. Waits for the GL to finish
/// the previous frame first, so the driver's queued work counts where it belongs.</summary>
internal sealed class TimedClient(Engine engine, int warmup, int frames, Action? beforeFrame) : EngineClient(engine)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<double> _ms = new(frames);
    private readonly List<double> _cpu = new(frames);
    private double _lastCpu;
    private double _last = -1;
    private GL? _gl;
    private int _seen;

    public List<double> Times => _ms;

    /// <summary>CPU time of the whole process (every thread, the GL driver's too) per measured frame, ms.</summary>
    public List<double> CpuTimes => _cpu;

    /// <summary>Called when the first measured frame starts.</summary>
    public Action? OnMeasureStart { get; init; }

    public override bool Running => _seen <= warmup + frames;

    public override void Update(double time, double dt)
    {
        _gl?.Finish();
        double now = _clock.Elapsed.TotalMilliseconds;
        double cpu = Desktop.ProcessTreeUsage.SelfCpuSeconds() * 1000;
        if (_seen > warmup)
        {
            _ms.Add(now - _last);
            _cpu.Add(cpu - _lastCpu);
        }
        _lastCpu = cpu;
        if (_seen == warmup) OnMeasureStart?.Invoke();
        _last = now;
        _seen++;
        if (Running) beforeFrame?.Invoke();
        base.Update(time, dt);
    }

    public override void Render3D(GL? gl, int pixelWidth, int pixelHeight)
    {
        _gl = gl;
        base.Render3D(gl, pixelWidth, pixelHeight);
    }
}
