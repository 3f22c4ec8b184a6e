using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Client.Ar;

/// <summary>Opens and closes a model's moving parts (hinged doors, lids, flaps; sliding doors) with an eased 0.9 s
/// motion, lights the glow panel behind an open door, and shakes a door briefly ("rattle"). Lives on the model's
/// root; steps once per frame on unscaled time.</summary>
public sealed class LockerDoors : Component
{
    /// <summary>A pivot turned by up to <see cref="Angle"/> degrees (the sign gives the direction) about its local <see cref="Axis"/>.</summary>
    public sealed record Hinge(SceneObject T, Vector3 Axis, float Angle);

    /// <summary>A part moved between two local positions.</summary>
    public sealed record Slide(SceneObject T, Vector3 From, Vector3 To);

    public const float Seconds = 0.9f;
    public const float RattleSeconds = 0.45f;

    private readonly List<Hinge> _hinges = [];
    private readonly List<Slide> _slides = [];
    private MeshRenderer? _glow;
    private float _t, _target, _rattle;

    /// <summary>The requested state (not the current position).</summary>
    public bool IsOpen => _target > 0.5f;

    /// <summary>A refused opening is still shaking the doors.</summary>
    public bool Rattling => _rattle > 0;

    /// <summary>Current position: 0 closed … 1 open.</summary>
    public float Position => _t;

    public IReadOnlyList<Hinge> Hinges => _hinges;
    public IReadOnlyList<Slide> Slides => _slides;

    public void AddHinge(SceneObject pivot, Vector3 axis, float angle) => _hinges.Add(new Hinge(pivot, axis, angle));

    /// <summary>Registers a slide from the part's current local position to that position + <paramref name="by"/>.</summary>
    public void AddSlide(SceneObject part, Vector3 by) => _slides.Add(new Slide(part, part.LocalPosition, part.LocalPosition + by));

    /// <summary>Remembers the glow panel and hides it until the door opens.</summary>
    public void SetGlow(MeshRenderer glow)
    {
        _glow = glow;
        glow.Enabled = _t > 0.15f;
    }

    public void Open() => _target = 1;
    public void Close() => _target = 0;

    /// <summary>Jumps to open or closed at once.</summary>
    public void Set(bool open)
    {
        _t = _target = open ? 1 : 0;
        Apply();
    }

    public void Rattle() => _rattle = RattleSeconds;

    protected override void Update() => Step((float)World.Clock.Delta);

    /// <summary>Advances by <paramref name="dt"/> seconds and poses the parts; per frame, allocation-free.</summary>
    public void Step(float dt)
    {
        if (MathF.Abs(_t - _target) > 1e-6f)
        {
            float step = dt / Seconds;
            _t = _t < _target ? MathF.Min(_target, _t + step) : MathF.Max(_target, _t - step);
        }
        else _t = _target;
        if (_rattle > 0) _rattle = MathF.Max(0, _rattle - dt);
        Apply();
    }

    private void Apply()
    {
        float w = _rattle > 0 ? _rattle / RattleSeconds * MathF.Sin(70 * _rattle) * 0.035f : 0;
        float e = _t * _t * (3 - 2 * _t);
        for (int i = 0; i < _hinges.Count; i++)
        {
            var h = _hinges[i];
            h.T.LocalRotation = SceneMath.AngleAxis((e + w) * h.Angle, h.Axis);
        }
        float q = Math.Clamp(e + w / 2, 0, 1);
        for (int i = 0; i < _slides.Count; i++)
        {
            var s = _slides[i];
            s.T.LocalPosition = s.From + (s.To - s.From) * q;
        }
        if (_glow != null) _glow.Enabled = _t > 0.15f;
    }
}
