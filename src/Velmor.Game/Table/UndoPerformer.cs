using Velmor.Model;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// The history of table snapshots. This first cut records them; undoing, the button and the saved
/// game arrive with the undo feature.
/// </summary>
public sealed class UndoPerformer : Component
{
    public UndoData StatesData = new();

    public bool SavingEnabled { get; set; } = true;

    public List<UndoStates> States => StatesData.States;

    public void AddUndoState(UndoStates state) => StatesData.States.Add(state);

    public void ActivateUndoButton()
    {
    }

    public void ResetUndoStates() => StatesData.States.Clear();

    public bool IsHasUndoState() => StatesData.States.Count > 0;

    public void Undo()
    {
    }

    public void SaveGame(int time, int steps, int totalSteps, int score)
    {
    }

    public void LoadGame()
    {
    }

    public bool IsSaveGameExists() => false;

    public static void DeleteLastGame()
    {
    }
}
