namespace Troveline.Platform.Ui;

/// <summary>What a fit-to-content rule sets the size of its node to on one axis.</summary>
public enum UiFitMode { Unconstrained, MinSize, PreferredSize }
