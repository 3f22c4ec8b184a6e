using Troveline.Platform.Input;

namespace Troveline.Platform;

/// <summary>Keys pressed during the current frame and keys held, for code that polls (the back key).</summary>
public sealed class KeyState
{
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _held = [];

    public bool WasPressed(Key key) => _pressed.Contains(key);
    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Any key is held down.</summary>
    public bool AnyHeld => _held.Count > 0;

    /// <summary>The modifiers held with the last key pressed (Ctrl+1 and the like).</summary>
    public KeyModifiers Modifiers { get; private set; }

    internal void Record(KeyEvent e)
    {
        if (e.Down)
        {
            if (!e.Repeat) _pressed.Add(e.Key);
            Modifiers = e.Modifiers;
            _held.Add(e.Key);
        }
        else _held.Remove(e.Key);
    }

    internal void NextFrame() => _pressed.Clear();

    /// <summary>Lets go of the keys <paramref name="all"/> no longer holds: a release taken by a layer above still ends
    /// a hold seen here.</summary>
    internal void ReleaseWhatIsUp(KeyState all) => _held.RemoveWhere(k => !all.IsHeld(k));
}
