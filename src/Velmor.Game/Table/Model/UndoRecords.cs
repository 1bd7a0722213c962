using System.Text.Json.Serialization;

namespace Velmor.Model;

/// <summary>A card as a snapshot remembers it; field order is the saved file's member order.</summary>
public sealed class CardRecord
{
    public int CardType { get; set; }

    public int CardNumber { get; set; }

    public int Number { get; set; }

    public int CardStatus { get; set; }

    public int CardColor { get; set; }

    public bool IsDraggable { get; set; }

    public int IndexZ { get; set; }

    public int SiblingIndex { get; set; }

    public int DeckNum { get; set; }

    public Vector3Record Position { get; set; } = new();
}

/// <summary>Three floats as the saved file writes a position: an object with x, y and z.</summary>
public sealed class Vector3Record
{
    [JsonPropertyName("x")]
    public float X { get; set; }

    [JsonPropertyName("y")]
    public float Y { get; set; }

    [JsonPropertyName("z")]
    public float Z { get; set; }
}

/// <summary>One pile's cards, bottom to top.</summary>
public sealed class DeckRecord
{
    public List<CardRecord> cardRecords { get; set; } = [];
}

/// <summary>The whole table at one moment: the 13 piles in pile order and the score.</summary>
public sealed class UndoStates
{
    public List<DeckRecord> DecksRecord { get; set; } = [];

    public int ScoreCount { get; set; }
}

/// <summary>
/// The undo history and the saved game in one record: its list of snapshots is the history, and the
/// whole record, with the current table added, is what "//save.sv" holds. Member order is the file's.
/// </summary>
public sealed class UndoData
{
    public bool IsCountable { get; set; }

    public int AvailableUndoCounts { get; set; }

    public int Score { get; set; }

    public int Steps { get; set; }

    public int TotalSteps { get; set; }

    public int Time { get; set; }

    public bool CardDrawOnlyAutoHintCycle { get; set; }

    public List<UndoStates> States { get; set; } = [];

    public UndoStates? LastState { get; set; }

    public int[] CardsNums { get; set; } = new int[52];
}
