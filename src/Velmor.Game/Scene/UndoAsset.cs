namespace Velmor.Scene;

/// <summary>The shape of Data/undo.json: the design-time undo allowance.</summary>
public sealed class UndoAsset
{
    public UndoSettings undo { get; set; } = new();
}

public sealed class UndoSettings
{
    /// <summary>Undos are limited per game.</summary>
    public bool IsCountable { get; set; }

    /// <summary>Undos granted per game when limited; a negative allowance is never used up.</summary>
    public int DefaultUndoCounts { get; set; } = 3;
}
