using Velmor.Platform;

/// <summary>The player's figure beside the menus, with the level ribbon under it.</summary>
public sealed class CharacterPlate : Component
{
    public View _levelText = null!;

    protected internal override void Awake() => XPSystem.OnLevelChanged += OnLevelChanged;

    protected internal override void OnDestroy() => XPSystem.OnLevelChanged -= OnLevelChanged;

    protected internal override void OnEnable() => OnLevelChanged(XPSystem.CurrentLvl);

    private void OnLevelChanged(int level) => _levelText.Localized("level.number", () => new { CurrentLevel = level });
}
