/// <summary>The first-start tutorial arrives with its own table and panel; until then nothing shows it.</summary>
public static class TutorialManager
{
    /// <summary>False while the game has no tutorial: a first start then deals a table at once.</summary>
    public const bool Exists = false;
}
