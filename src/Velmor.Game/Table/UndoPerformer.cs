using Velmor.Model;
using Velmor.Platform;

namespace Velmor.Controller;

/// <summary>
/// The history of table snapshots. This first cut records them; undoing, the button and the saved
/// game arrive with the undo feature.
/// </summary>
public sealed class UndoPerformer : Component
{
    public List<UndoStates> States { get; } = [];

    public void AddUndoState(UndoStates state) => States.Add(state);

    public void ActivateUndoButton()
    {
    }

    public void ResetUndoStates() => States.Clear();
}
