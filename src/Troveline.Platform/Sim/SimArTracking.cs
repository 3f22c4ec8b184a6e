using System.Numerics;

namespace Troveline.Platform.Sim;

/// <summary>The AR session's own tracking of the simulated phone. AR space: metres, y up, left-handed, yaw 0 along
/// +z and 90 along +x; its origin is the pose at <see cref="Start"/> and its +z the camera's heading then. Like real
/// visual-inertial tracking it drifts: a slow yaw wander, a yaw error that grows with the signed turning (1–2.5° a
/// full turn one way; sweeping back and forth undoes most of it), a scale error of a few per cent in the distance
/// walked, and now and then — on relocalising, and a few times an hour while tracking — a jump of 2 to 40 m (most
/// a few metres) as the session corrects its map.</summary>
public sealed class SimArTracking
{
    private readonly SimRandom _rng;
    private readonly GaussMarkov _yawWander;
    private double _startYawDeg, _startUp;
    private double _camX, _camZ;
    private SimPose _last;

    public SimArTracking(SimRandom rng)
    {
        _rng = rng;
        _yawWander = new GaussMarkov(rng, YawDriftSigmaDeg, 300);
    }

    /// <summary>Steady-state size of the yaw wander, degrees (set before <see cref="Start"/>).</summary>
    public double YawDriftSigmaDeg { get; init; } = 1.0;

    /// <summary>1-sigma relative scale error of the distance walked (0.01 = 1 %).</summary>
    public double ScaleSigma { get; init; } = 0.02;

    /// <summary>Typical yaw error gained per full turn of the phone, degrees (a session draws its own, up to twice this).</summary>
    public double YawPerTurnDeg { get; init; } = 1.75;

    /// <summary>Drift switched off: the session's space is the truth's, rotated and shifted.</summary>
    public bool Drift { get; set; } = true;

    /// <summary>Mean seconds between map corrections while tracking (each a jump, <see cref="Jump"/>); 0 = none.</summary>
    public double JumpEverySeconds { get; set; } = 600;

    /// <summary>Jumps of the session's space so far (tests, the panel).</summary>
    public int Jumps { get; private set; }

    private double _turnGain, _turnDrift, _lastYawDeg;

    public bool Running { get; private set; }

    /// <summary>Lost: the phone's motion is not followed until <see cref="Relocalise"/>.</summary>
    public bool Paused { get; set; }

    /// <summary>The session's current yaw error, degrees.</summary>
    public double YawDriftDeg => Drift ? _yawWander.Value - _yawAtStart + _turnDrift : 0;

    public double ScaleError { get; private set; }

    private double _yawAtStart;

    /// <summary>The tracked camera position in AR space.</summary>
    public Vector3 Position { get; private set; }

    /// <summary>Unit vectors of the camera's viewing direction and of the phone's top edge in AR space.</summary>
    public Vector3 Forward { get; private set; }
    public Vector3 Top { get; private set; }

    /// <summary>The camera's rotation in AR space (local +z = viewing direction, +y = top edge).</summary>
    public Quaternion Rotation
    {
        get
        {
            var right = Vector3.Cross(Top, Forward);
            var m = new Matrix4x4(
                right.X, right.Y, right.Z, 0,
                Top.X, Top.Y, Top.Z, 0,
                Forward.X, Forward.Y, Forward.Z, 0,
                0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }

    /// <summary>Starts a session at <paramref name="truth"/>: that pose becomes the origin.</summary>
    public void Start(SimPose truth)
    {
        Running = true;
        Paused = false;
        _startYawDeg = truth.YawDeg;
        _startUp = truth.Up;
        _camX = _camZ = 0;
        _yawAtStart = _yawWander.Value;
        ScaleError = ScaleSigma * _rng.Gaussian();
        _turnGain = YawPerTurnDeg / 360 * _rng.Range(0.5, 1.5) * (_rng.NextDouble() < 0.5 ? -1 : 1);
        _turnDrift = 0;
        _lastYawDeg = truth.YawDeg;
        _last = truth;
        Update(truth);
    }

    public void Stop() => Running = false;

    /// <summary>Tracking found again after a loss: what happened meanwhile is not in the track, and the session
    /// corrects its world by a jump of up to a few metres and a degree or two.</summary>
    public void Relocalise(SimPose truth)
    {
        if (Drift) Jump();
        Paused = false;
        _last = truth;
        _lastYawDeg = truth.YawDeg;
        Update(truth);
    }

    /// <summary>The session corrects its map: the camera's AR position jumps by 2 to 40 m (log-uniform, so most jumps
    /// are a few metres) and its yaw by a degree or two.</summary>
    public void Jump()
    {
        double a = _rng.Range(0, 2 * Math.PI), d = 2 * Math.Pow(20, _rng.NextDouble());
        _camX += d * Math.Cos(a);
        _camZ += d * Math.Sin(a);
        _turnDrift += _rng.Range(-2, 2);
        Jumps++;
    }

    /// <summary>Where a true east/north point appears in AR space under the current tracking (ground truth for tests).</summary>
    public (double x, double z) TruthToAr(SimPose truth, double east, double north)
    {
        Rotate(east - truth.East, north - truth.North, out var dx, out var dz);
        return (_camX + dx, _camZ + dz);
    }

    /// <summary>The true heading (degrees) of an AR-space horizontal direction under the current tracking.</summary>
    public double TrueHeadingOfArYaw(double arYawDeg) => Wrap(arYawDeg + SessionYawDeg);

    private double SessionYawDeg => _startYawDeg + YawDriftDeg;

    internal void Step(SimPose truth, double dt)
    {
        _yawWander.Advance(dt);
        if (!Running || Paused) return;
        double turned = (truth.YawDeg - _lastYawDeg) % 360;
        if (turned > 180) turned -= 360;
        if (turned < -180) turned += 360;
        _lastYawDeg = truth.YawDeg;
        _turnDrift += _turnGain * turned;
        if (Drift && JumpEverySeconds > 0 && _rng.NextDouble() < dt / JumpEverySeconds)
        {
            Jump();
        }
        double scale = Drift ? 1 + ScaleError : 1;
        double de = (truth.East - _last.East) * scale;
        double dn = (truth.North - _last.North) * scale;
        Rotate(de, dn, out var dx, out var dz);
        _camX += dx;
        _camZ += dz;
        _last = truth;
        Update(truth);
    }

    private void Update(SimPose truth)
    {
        truth.Axes(out _, out var top, out var outOfScreen);
        var fwd = -outOfScreen;
        Rotate(fwd.X, fwd.Y, out var fx, out var fz);
        Rotate(top.X, top.Y, out var tx, out var tz);
        Forward = Vector3.Normalize(new Vector3((float)fx, (float)fwd.Z, (float)fz));
        Top = Vector3.Normalize(new Vector3((float)tx, (float)top.Z, (float)tz));
        Position = new Vector3((float)_camX, (float)(truth.Up - _startUp), (float)_camZ);
    }

    // East/north to AR x/z: AR yaw = true heading − the session's yaw.
    private void Rotate(double e, double n, out double x, out double z)
    {
        double p = SessionYawDeg * Math.PI / 180, c = Math.Cos(p), s = Math.Sin(p);
        x = e * c - n * s;
        z = n * c + e * s;
    }

    private static double Wrap(double d)
    {
        double r = d % 360;
        return r < 0 ? r + 360 : r;
    }
}
