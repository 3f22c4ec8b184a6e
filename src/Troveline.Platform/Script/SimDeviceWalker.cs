using Troveline.Platform.Sim;

namespace Troveline.Platform.Script;

/// <summary>Walks a simulated phone for the <c>walk</c> step: in a straight line at walking pace, facing the way it
/// goes, timed by the device's own clock (so it follows the frames that step the device).</summary>
public sealed class SimDeviceWalker(Func<SimDevice?> device) : IScriptWalker
{
    private SimDevice? _walking;
    private SimWalk? _walk;
    private SimPose _from;
    private double _start, _seconds;
    private double _toEast, _toNorth;

    public SimDeviceWalker(SimDevice device) : this(() => device) { }

    public double SpeedMps { get; init; } = 1.4;

    public void StartWalk(double eastM, double northM)
    {
        var d = device() ?? throw new InvalidOperationException("no simulated device is running (the app uses real sensors or has not started)");
        _walking = d;
        _from = d.Truth;
        _toEast = _from.East + eastM;
        _toNorth = _from.North + northM;
        double length = Math.Sqrt(eastM * eastM + northM * northM);
        if (length < 1e-6)
        {
            _walk = null;
            return;
        }
        _walk = new SimWalk([(_from.East, _from.North), (_toEast, _toNorth)], SpeedMps, loop: false) { SweepDeg = 0, HeightM = _from.Up };
        _seconds = length / SpeedMps;
        d.Walk = _walk;
        _start = d.Time;
    }

    public bool Arrived
    {
        get
        {
            if (_walking == null || _walk == null) return true;
            if (!ReferenceEquals(_walking.Walk, _walk)) return true; // someone else took over the phone
            if (_walking.Time - _start < _seconds) return false;
            // Stand where the walk ended, facing its way, held as before.
            double heading = Math.Atan2(_toEast - _from.East, _toNorth - _from.North) * 180 / Math.PI;
            if (heading < 0) heading += 360;
            _walking.Walk = null;
            _walking.Truth = _from with { East = _toEast, North = _toNorth, YawDeg = heading };
            _walk = null;
            return true;
        }
    }
}
