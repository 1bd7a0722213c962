using Velmor.Platform;

/// <summary>
/// The title chooser: a row for every unlocked title, oldest first, and one locked row for the next
/// title to come. Rows are made afresh each time it opens; closing it counts the newest title as seen.
/// </summary>
public sealed class ChooseTitlePanel : Component
{
    public View placeForElements = null!;

    /// <summary>Makes an empty row under the container; the panel then initialises it.</summary>
    public Func<View, PlayerTitleUIElement> rowTemplate = null!;

    /// <summary>Places the rows once they are made (the container's layout).</summary>
    public Action<IReadOnlyList<View>>? layout;

    protected internal override void OnEnable() => Initialize();

    protected internal override void OnDisable()
    {
        if (XPSystem.Instance is { } xp)
        {
            xp.LastTitleWasSeen = true;
        }
    }

    public void Initialize()
    {
        foreach (var row in placeForElements.Children.ToArray())
        {
            row.Destroy();
        }

        var xp = XPSystem.Instance;
        if (xp is null)
        {
            return;
        }

        var level = xp.Level;
        var titled = xp.TitledLvlCount;
        for (var i = 0; i < level && i < titled; i++)
        {
            rowTemplate(placeForElements).Initialize(xp.GetSetting(i), i + 1);
        }

        if (xp.NextLvlSetting is not null && level < titled)
        {
            rowTemplate(placeForElements).Initialize(xp.GetSetting(level), level + 1);
        }

        layout?.Invoke(placeForElements.Children.Where(c => !c.IsDestroyed).ToArray());
    }
}
