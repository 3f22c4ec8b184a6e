namespace Troveline.Client;

/// <summary>A failure whose message is already the sentence to show (a refusal put in the words of the action that
/// was refused, or a check of what the user typed); <see cref="App.Explain"/> shows it as it is.</summary>
public sealed class Refusal(string message, Exception? inner = null) : Exception(message, inner);
