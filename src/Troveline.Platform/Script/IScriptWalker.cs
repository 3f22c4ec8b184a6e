namespace Troveline.Platform.Script;

/// <summary>Moves the phone's true position for the <c>walk</c> step (a simulated device, a test fake).</summary>
public interface IScriptWalker
{
    /// <summary>Starts walking this many metres east and north from where the phone is now.</summary>
    /// <exception cref="InvalidOperationException">There is nothing to walk (the message says why).</exception>
    void StartWalk(double eastM, double northM);

    /// <summary>True once the walk last started has reached its end. Polled once per frame.</summary>
    bool Arrived { get; }
}
