using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmor.Model;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// The saved game "save.sv" in the data folder: the undo record written whole, read back and checked,
/// and the one save at the end of a frame that every counted step asks for.
/// </summary>
/// <param name="engine">The engine whose data folder holds the file.</param>
/// <param name="options">Member names exactly as declared; enums are already plain ints in the records.</param>
/// <param name="snapshotJson">The JSON of each snapshot, made at its first save; snapshots are never changed once taken.</param>
public sealed class UndoSaveFile(Engine engine, JsonSerializerOptions options, ConditionalWeakTable<UndoStates, byte[]> snapshotJson)
{
    private readonly Engine _engine = engine;
    private readonly JsonSerializerOptions _options = options;
    private readonly ConditionalWeakTable<UndoStates, byte[]> _snapshotJson = snapshotJson;
    private readonly ConditionalWeakTable<UndoStates, byte[]>.CreateValueCallback _toJson = s => JsonSerializer.SerializeToUtf8Bytes(s, options);
    private bool _saveRequested;
    private int _saveTicket;
    private ArrayBufferWriter<byte>? _saveBuffer;
    private Utf8JsonWriter? _saveWriter;
    private readonly ConditionalWeakTable<UndoStates, object> _soundSnapshots = new();
    private string? _refusedFault;

    /// <summary>A save waits for the end of this frame.</summary>
    public bool IsSavePending => _saveRequested;

    public bool Exists => _engine.Data.Exists(UndoPerformer.SaveFileName);

    /// <summary>
    /// Runs the save once at the end of this frame: every counted move, undo and deal asks for it, so a
    /// crash or a kill loses nothing the player did, and a frame with several steps (a deal, an
    /// auto-complete burst) still writes the file once.
    /// </summary>
    public void SaveAtEndOfFrame(Action save)
    {
        if (_saveRequested)
        {
            return;
        }

        _saveRequested = true;
        var ticket = ++_saveTicket;
        _engine.AtEndOfFrame(() =>
        {
            if (ticket != _saveTicket)
            {
                return; // a restore since the request: the file already holds this table
            }

            _saveRequested = false;
            save();
        });
    }

    /// <summary>Drops a save asked for before the table was restored from the file.</summary>
    public void CancelPendingSave()
    {
        _saveRequested = false;
        _saveTicket++;
    }

    /// <summary>
    /// Replaces the file whole; a failed write is logged and leaves the previous file as it was. The
    /// record passes the same check the next start makes before it is written: a file the game wrote
    /// is never refused when the game reads it back, and a record the check would refuse leaves the
    /// previous file in place (logged once per fault).
    /// </summary>
    public void Write(UndoData data)
    {
        if (_engine.Data.IsHeld(UndoPerformer.SaveFileName))
        {
            // The file could not be read at start: whatever it holds stays until the next start.
            return;
        }

        if (SavedTableCheck.FindFault(data, _soundSnapshots) is { } fault)
        {
            if (fault != _refusedFault)
            {
                _refusedFault = fault;
                _engine.Log.Error("UndoPerformer - SaveGame skipped, the table would not be restored (" + fault + "); the previous save is kept");
            }

            return;
        }

        _refusedFault = null;

        var json = Serialize(data);
        try
        {
            _engine.Data.WriteAllBytes(UndoPerformer.SaveFileName, json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The previous save is kept. The data folder logs the first failure and the recovery, and the
            // player sees a notice until a save works again; the next move tries again.
        }
    }

    /// <summary>
    /// The record as the file holds it: exactly the serializer's JSON of <see cref="UndoData"/>, member by
    /// member. A snapshot never changes once it is in the history, so each is turned into JSON once and
    /// reused by every later save: a save after every move then costs the new snapshot, not the whole game.
    /// </summary>
    private ReadOnlySpan<byte> Serialize(UndoData data)
    {
        var buffer = _saveBuffer ??= new ArrayBufferWriter<byte>(64 * 1024);
        buffer.ResetWrittenCount();
        var writer = _saveWriter ??= new Utf8JsonWriter(buffer);
        writer.Reset(buffer);
        writer.WriteStartObject();
        writer.WriteBoolean(nameof(UndoData.IsCountable), data.IsCountable);
        writer.WriteNumber(nameof(UndoData.AvailableUndoCounts), data.AvailableUndoCounts);
        writer.WriteNumber(nameof(UndoData.Score), data.Score);
        writer.WriteNumber(nameof(UndoData.Steps), data.Steps);
        writer.WriteNumber(nameof(UndoData.TotalSteps), data.TotalSteps);
        writer.WriteNumber(nameof(UndoData.Time), data.Time);
        writer.WriteBoolean(nameof(UndoData.CardDrawOnlyAutoHintCycle), data.CardDrawOnlyAutoHintCycle);
        writer.WritePropertyName(nameof(UndoData.States));
        if (data.States is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStartArray();
            foreach (var state in data.States)
            {
                writer.WriteRawValue(_snapshotJson.GetValue(state, _toJson), skipInputValidation: true);
            }

            writer.WriteEndArray();
        }

        writer.WritePropertyName(nameof(UndoData.LastState));
        JsonSerializer.Serialize(writer, data.LastState, _options);
        writer.WritePropertyName(nameof(UndoData.CardsNums));
        JsonSerializer.Serialize(writer, data.CardsNums, _options);
        writer.WriteEndObject();
        writer.Flush();
        return buffer.WrittenSpan;
    }

    /// <summary>
    /// Parses and checks the file; null when it cannot be used. Content that does not parse or check is
    /// kept aside; a file that cannot be read is held: left as it is and never written over this run.
    /// </summary>
    public UndoData? Read()
    {
        var read = _engine.Data.Read(UndoPerformer.SaveFileName, PlayerFile.Json<UndoData>(_options), d => SavedTableCheck.FindFault(d));
        switch (read.State)
        {
            case PlayerFileState.Sound:
                return read.Record;
            case PlayerFileState.Unreadable:
                _engine.Log.Error("UndoPerformer - cannot read " + UndoPerformer.SaveFileName.TrimStart('/') + " (" + read.Problem + "); "
                    + read.Disposition + ", a new game will be dealt");
                return null;
            case PlayerFileState.Corrupt:
                _engine.Log.Error("UndoPerformer - unreadable saved game (" + read.Problem + "); "
                    + read.Disposition + ", a new game will be dealt");
                return null;
            default:
                return null;
        }
    }
}
