using Velmor.Platform;

/// <summary>
/// A panel opened over another hides the window beneath while it is open (Statistics over
/// Settings, the warning over the game choice), so the text of one never reads through the other.
/// The window comes back as soon as it is the top one again.
/// </summary>
public sealed class PanelStacking : Component
{
    private readonly List<View> _open = [];
    private readonly List<View> _hidden = [];

    protected internal override void LateUpdate()
    {
        PanelKeys.OpenPanels(View, _open);
        var top = _open.Count > 0 ? _open[^1] : null;

        // Windows no longer beneath another panel come back first.
        for (var i = _hidden.Count - 1; i >= 0; i--)
        {
            var window = _hidden[i];
            var panel = window.Parent;
            if (panel is null || ReferenceEquals(panel, top) || !_open.Contains(panel))
            {
                window.Opacity = 1f;
                _hidden.RemoveAt(i);
            }
        }

        for (var i = 0; i < _open.Count - 1; i++)
        {
            var children = _open[i].Children;
            for (var j = 0; j < children.Count; j++)
            {
                var child = children[j];
                if (child.Name.EndsWith("Window", StringComparison.Ordinal) && !_hidden.Contains(child))
                {
                    child.Opacity = 0f;
                    _hidden.Add(child);
                }
            }
        }
    }
}
