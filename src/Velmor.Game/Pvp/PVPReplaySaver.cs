using System.Formats.Cbor;
using Velmor.Controller;
using Velmor.Platform;

namespace Velmor;

/// <summary>
/// Records when the score changed during a game, and writes the record of a won game to
/// "//pvpreplay.sv" as CBOR: maps keyed by member name, in member order. Nothing reads it back yet.
/// </summary>
public sealed class PVPReplaySaver : Component
{
    public const string FileName = "//pvpreplay.sv";

    private CardLogic? _cardLogic;

    /// <summary>The record under way, or none.</summary>
    private PvpReplaySaveData? _saveData;

    public sealed class TimeMark
    {
        public int timeSecond { get; set; }

        public int score { get; set; }
    }

    public sealed class PvpReplaySaveData
    {
        public List<TimeMark> cardsOnAceDeckTimeMarks { get; set; } = [];

        public string playerName { get; set; } = "Anonymous";
    }

    public PvpReplaySaveData? Recording => _saveData;

    protected internal override void Start()
    {
        GameManager.OnNewGameStart += StartReplaySave;
        GameManager.OnScoreChanged += OnScoreChanged;
        _cardLogic = CardLogic.Instance;
        if (_cardLogic is not null)
        {
            _cardLogic.OnGameWin += FinishReplaySave;
        }
    }

    protected internal override void OnDestroy()
    {
        GameManager.OnNewGameStart -= StartReplaySave;
        GameManager.OnScoreChanged -= OnScoreChanged;
        if (_cardLogic is not null)
        {
            _cardLogic.OnGameWin -= FinishReplaySave;
        }
    }

    /// <summary>A fresh record; one still under way (a game not won) is dropped unwritten.</summary>
    public void StartReplaySave() => _saveData = new PvpReplaySaveData();

    public void OnScoreChanged(int score) =>
        _saveData?.cardsOnAceDeckTimeMarks.Add(new TimeMark { timeSecond = GameManager.Instance.TimeCount, score = score });

    /// <summary>
    /// Writes the record of the won game in place of the last one. A win with no record under way
    /// (a restored game that was never stepped from its start) leaves the last file as it is.
    /// </summary>
    public void FinishReplaySave()
    {
        if (_saveData is null)
        {
            Engine.Log.Info("PVPReplaySaver - FinishReplaySave: nothing recorded");
            return;
        }

        var bytes = Encode(_saveData);
        try
        {
            // Replaced whole: until the new record is on the disk, the last one stays.
            Engine.Data.WriteAllBytes(FileName, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous record is kept; the data folder logged the failure once.
        }

        _saveData = null;
    }

    public static byte[] Encode(PvpReplaySaveData data)
    {
        var writer = new CborWriter();
        writer.WriteStartMap(2);
        writer.WriteTextString(nameof(PvpReplaySaveData.cardsOnAceDeckTimeMarks));
        writer.WriteStartArray(data.cardsOnAceDeckTimeMarks.Count);
        foreach (var mark in data.cardsOnAceDeckTimeMarks)
        {
            writer.WriteStartMap(2);
            writer.WriteTextString(nameof(TimeMark.timeSecond));
            writer.WriteInt32(mark.timeSecond);
            writer.WriteTextString(nameof(TimeMark.score));
            writer.WriteInt32(mark.score);
            writer.WriteEndMap();
        }

        writer.WriteEndArray();
        writer.WriteTextString(nameof(PvpReplaySaveData.playerName));
        writer.WriteTextString(data.playerName);
        writer.WriteEndMap();
        return writer.Encode();
    }
}
